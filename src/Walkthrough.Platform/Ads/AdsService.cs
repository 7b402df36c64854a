using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Platform.Input;

namespace Walkthrough.Platform.Ads;

/// <summary>
/// The advertising service of one runtime, in front of an <see cref="IAdProvider"/> (the local provider unless the
/// host sets another). Its events may be raised on a worker thread; an exception thrown by a handler is logged and
/// does not reach the provider's thread.
/// </summary>
public sealed class AdsService : RuntimeModule
{
    private readonly Log log;
    private readonly InputService input;
    private IAdProvider provider;

    /// <summary>Creates the service in front of a local provider reading its cards from <paramref name="assets"/>; an advert on screen takes <paramref name="input"/>.</summary>
    public AdsService(Log log, AssetStore assets, InputService input)
    {
        this.log = log;
        this.input = input;
        provider = new LocalAdProvider(assets, log);
        Attach(provider);
    }

    /// <summary>The backend the calls go to.</summary>
    public IAdProvider Provider
    {
        get => provider;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, provider)) return;
            Detach(provider);
            provider = value;
            Attach(provider);
        }
    }

    /// <summary>An interstitial has been loaded. May be raised on a worker thread.</summary>
    public event Action? InterstitialLoaded;

    /// <summary>An interstitial has opened. May be raised on a worker thread.</summary>
    public event Action? InterstitialOpened;

    /// <summary>The local provider's interstitial on screen, for the host to draw over everything; null when none is.</summary>
    public AdCard? Showing => (provider as LocalAdProvider)?.Showing;

    /// <summary>Where the local provider's adverts stand now; null for another provider, which does not say.</summary>
    public AdvertState? State => (provider as LocalAdProvider)?.State;

    /// <summary>How many calls the local provider refused (a show with none loaded, a load before the set-up); 0 for another provider.</summary>
    public int Refusals => (provider as LocalAdProvider)?.Refusals ?? 0;

    /// <summary>Prepares the provider.</summary>
    public void Initialize() => provider.Initialize();

    /// <summary>Starts loading an interstitial.</summary>
    public void LoadInterstitial() => provider.LoadInterstitial();

    /// <summary>Shows the loaded interstitial.</summary>
    public void ShowInterstitial() => provider.ShowInterstitial();

    /// <summary>Host: the user closed the interstitial on screen.</summary>
    public void CloseInterstitial() => (provider as LocalAdProvider)?.Close();

    /// <summary>
    /// At the start of each frame, after the input snapshot: an interstitial on screen has the frame's input (the
    /// input is withheld from the scene and the host's keys), and the click or key that closes it does nothing else.
    /// </summary>
    protected override void BeginFrame() =>
        input.Withheld = provider is LocalAdProvider local && local.TakeInput(input);

    private void Attach(IAdProvider p)
    {
        p.InterstitialLoaded += OnLoaded;
        p.InterstitialOpened += OnOpened;
    }

    private void Detach(IAdProvider p)
    {
        p.InterstitialLoaded -= OnLoaded;
        p.InterstitialOpened -= OnOpened;
    }

    private void OnLoaded() => Raise(InterstitialLoaded, "interstitial-loaded");

    private void OnOpened() => Raise(InterstitialOpened, "interstitial-opened");

    private void Raise(Action? handlers, string what)
    {
        if (handlers == null) return;
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d).Invoke();
            }
            catch (Exception e)
            {
                log.Error($"A handler of the {what} advert event threw {e.GetType().Name}: {e.Message}; the other handlers still ran.\n{e.StackTrace}");
            }
        }
    }
}
