using System.Text.Json;
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform.Input;

namespace Walkthrough.Platform.Ads;

/// <summary>
/// Interstitials from files under assets/ads/: images (.png, .jpg) and text cards (.json with "title", "text",
/// "background", "foreground"). Loading takes <see cref="LoadDelaySeconds"/> and raises its event on a worker thread;
/// showing puts the card in <see cref="Showing"/>, which the host draws full-screen over the view, and raises the
/// opened event on a worker thread. While it shows it has the input: a click, the selection button ("Fire1": Left
/// Ctrl, gamepad A) or Esc, Enter or Space closes it and does nothing else (see <see cref="AdsService"/>), or the host calls <see cref="Close"/>. No account, key or
/// network is involved.
/// </summary>
public sealed class LocalAdProvider : IAdProvider
{
    private static readonly AdCard fallbackCard = new("built-in", "VR Walkthrough", "Your advert could be here.", null, new Color(0.1f, 0.12f, 0.2f), Color.White);

    private readonly AssetStore assets;
    private readonly Log log;
    private readonly object gate = new();
    private readonly List<AdCard> cards = new();
    private AdCard? loaded;
    private volatile AdCard? showing;
    private int next;
    private bool initialized, loading;

    /// <summary>A provider reading cards from <paramref name="assets"/>, writing its warnings to <paramref name="log"/>.</summary>
    public LocalAdProvider(AssetStore assets, Log log)
    {
        this.assets = assets ?? throw new ArgumentNullException(nameof(assets));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>Seconds a load takes before its event (a setting).</summary>
    public float LoadDelaySeconds { get; set; } = 0.5f;

    /// <summary>Folder under assets/ holding the cards (a setting).</summary>
    public string Folder { get; set; } = "ads";

    /// <summary>The cards found at initialisation, in name order (for diagnostics).</summary>
    public IReadOnlyList<AdCard> Cards
    {
        get { lock (gate) return cards.ToArray(); }
    }

    /// <summary>The interstitial on screen now, or null; the host draws it over everything.</summary>
    public AdCard? Showing => showing;

    /// <summary>Where the adverts stand now: not set up, set up with none loaded, loading, one ready, one on screen.</summary>
    public AdvertState State
    {
        get
        {
            if (showing != null) return AdvertState.Showing;
            lock (gate) return !initialized ? AdvertState.NotSetUp : loaded != null ? AdvertState.Ready : loading ? AdvertState.Loading : AdvertState.SetUp;
        }
    }

    /// <summary>How many times an advert was asked to show with none loaded, or to load before the set-up.</summary>
    public int Refusals { get; private set; }

    /// <summary>Raised on a worker thread (see <see cref="IAdProvider"/>).</summary>
    public event Action? InterstitialLoaded;
    /// <summary>Raised on a worker thread (see <see cref="IAdProvider"/>).</summary>
    public event Action? InterstitialOpened;

    /// <summary>Reads the cards under assets/<see cref="Folder"/>/ (a built-in card when there are none).</summary>
    public void Initialize()
    {
        var found = new List<AdCard>();
        string? root = assets.Root;
        string folder = root == null ? "" : Path.Combine(root, Folder);
        if (root != null && Directory.Exists(folder))
        {
            string[] files = Directory.GetFiles(folder);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
            {
                string name = Folder + "/" + Path.GetFileName(file);
                if (!assets.TryResolve(name, out string path)) continue;
                string extension = Path.GetExtension(path).ToLowerInvariant();
                if (extension is ".png" or ".jpg" or ".jpeg") found.Add(new AdCard(name, "", "", path, Color.Black, Color.White));
                else if (extension == ".json" && TryReadCard(name, path, out AdCard? card)) found.Add(card);
            }
        }
        if (found.Count == 0)
        {
            log.Info($"Adverts: no cards under assets/{Folder}/; a plain built-in card is shown instead.");
            found.Add(fallbackCard);
        }
        lock (gate)
        {
            cards.Clear();
            cards.AddRange(found);
            initialized = true;
        }
    }

    /// <summary>Loads the next card after <see cref="LoadDelaySeconds"/>; the loaded event comes on a worker thread.</summary>
    public void LoadInterstitial()
    {
        bool ready;
        lock (gate) ready = initialized;
        if (!ready)
        {
            log.Warning("Adverts: LoadInterstitial was called before Initialize; nothing is loaded.");
            Refusals++;
            return;
        }
        TimeSpan delay = TimeSpan.FromSeconds(Math.Max(0f, LoadDelaySeconds));
        lock (gate) loading = true;
        _ = Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            lock (gate)
            {
                loaded = cards[next % cards.Count];
                next++;
                loading = false;
            }
            InterstitialLoaded?.Invoke();
        });
    }

    /// <summary>Shows the loaded card (each load is shown once); the opened event comes on a worker thread.</summary>
    public void ShowInterstitial()
    {
        AdCard? card;
        lock (gate)
        {
            card = loaded;
            loaded = null;
        }
        if (card == null)
        {
            log.Warning("Adverts: ShowInterstitial was called with no advert loaded; nothing is shown.");
            Refusals++;
            return;
        }
        showing = card;
        _ = Task.Run(() => InterstitialOpened?.Invoke());
    }

    /// <summary>Closes the interstitial on screen, if any.</summary>
    public void Close() => showing = null;

    /// <summary>
    /// At the start of a frame: whether a card covers the view and so takes this frame's input. A click, the
    /// selection button or Esc, Enter or Space that went down in this frame closes it.
    /// </summary>
    internal bool TakeInput(InputService input)
    {
        if (showing == null) return false;
        if (input.GetWindowKeyDown(KeyCode.Mouse0) || input.GetWindowKeyDown(KeyCode.Escape) || input.GetWindowKeyDown(KeyCode.Return)
            || input.GetWindowKeyDown(KeyCode.Space) || SelectionDown(input))
            Close();
        return true;
    }

    /// <summary>Whether a key of the selection button went down in this frame.</summary>
    private static bool SelectionDown(InputService input)
    {
        if (!input.Map.TryGetButton(SelectionButton, out IReadOnlyList<KeyCode> keys)) return false;
        for (int i = 0; i < keys.Count; i++)
            if (input.GetWindowKeyDown(keys[i])) return true;
        return false;
    }

    private const string SelectionButton = "Fire1";

    private bool TryReadCard(string name, string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AdCard? card)
    {
        card = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("a card is one JSON object");
            string title = Text(root, "title") ?? "";
            string text = Text(root, "text") ?? "";
            if (title.Length == 0 && text.Length == 0) throw new JsonException("it has neither \"title\" nor \"text\"");
            Color background = ColorOf(root, "background", new Color(0.1f, 0.12f, 0.2f));
            Color foreground = ColorOf(root, "foreground", Color.White);
            card = new AdCard(name, title, text, null, background, foreground);
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Warning($"Adverts: the card assets/{name} was skipped: {e.Message}");
            return false;
        }
    }

    private static string? Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out JsonElement e) ? (e.ValueKind == JsonValueKind.String ? e.GetString() : throw new JsonException($"\"{key}\" must be a string")) : null;

    private static Color ColorOf(JsonElement root, string key, Color fallback)
    {
        string? hex = Text(root, key);
        if (hex == null) return fallback;
        return Color.TryParseHex(hex, out Color c) ? c : throw new JsonException($"\"{key}\" must be a colour \"#rrggbb\", not '{hex}'");
    }
}
