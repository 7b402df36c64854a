/*
 * Drives the advert service through a test runtime, from set-up and loading to showing and
 * closing. The local provider raises its events on another thread after a delay, so tests wait on
 * an event object with a time limit before they look at the result. Other tests step frames with
 * simulated input, to check that what closes an advert, or is held while it shows, does not reach
 * the scene. ScriptedAds stands in as a provider that answers at once.
 */
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Platform;
using Walkthrough.Platform.Ads;
using Walkthrough.Platform.Input;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Services;

public sealed class AdsServiceTests
{
    /// <summary>
    /// Only a limit for failures: a wait ends as soon as the event comes.
    /// </summary>
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(15);

    /// <summary>
    /// A runtime whose adverts are initialized but not loaded. The cast needs the local provider to
    /// be in place, and the short delay keeps the tests quick.
    /// </summary>
    private static TestRuntime Ready(float loadDelay = 0.05f)
    {
        var t = new TestRuntime();
        ((LocalAdProvider)t.Runtime.Ads.Provider).LoadDelaySeconds = loadDelay;
        t.Runtime.Ads.Initialize();
        return t;
    }

    /// <summary>Loads one interstitial and waits for its event; returns the thread it came on.</summary>
    private static int LoadAndWait(TestRuntime t)
    {
        using var loaded = new ManualResetEventSlim();
        int thread = -1;
        void Handler()
        {
            // The thread number is stored before Set, so the waiting thread is sure to see it once
            // Wait returns.
            thread = Environment.CurrentManagedThreadId;
            loaded.Set();
        }
        // Subscribing comes before the load; with a short delay the event could otherwise pass
        // unheard.
        t.Runtime.Ads.InterstitialLoaded += Handler;
        t.Runtime.Ads.LoadInterstitial();
        Assert.True(loaded.Wait(patience), "the interstitial-loaded event never came");
        // The event object is disposed on return, so a handler left behind would call Set on a
        // disposed object at the next load.
        t.Runtime.Ads.InterstitialLoaded -= Handler;
        return thread;
    }

    [Fact]
    public void Initialize_ShippedCards_AreFoundInNameOrder()
    {
        TestRuntime t = Ready();

        IReadOnlyList<AdCard> cards = ((LocalAdProvider)t.Runtime.Ads.Provider).Cards;

        // Names the shipped cards exactly, so adding or renaming one means changing this list.
        Assert.Equal(new[] { "ads/01-walk-more.json", "ads/02-stay-hydrated.json" }, cards.Select(c => c.Name));
        Assert.All(cards, c => Assert.NotEmpty(c.Title));
    }

    [Fact]
    public void LoadInterstitial_LoadedEventArrivesOnAnotherThread()
    {
        TestRuntime t = Ready();

        int thread = LoadAndWait(t);

        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        // Loading alone must not put anything on screen.
        Assert.Null(t.Runtime.Ads.Showing);
    }

    [Fact]
    public void ShowInterstitial_AfterLoad_OverlayShowsAndOpenedEventArrivesOnAnotherThread()
    {
        TestRuntime t = Ready();
        LoadAndWait(t);
        using var opened = new ManualResetEventSlim();
        int thread = -1;
        t.Runtime.Ads.InterstitialOpened += () =>
        {
            thread = Environment.CurrentManagedThreadId;
            opened.Set();
        };

        t.Runtime.Ads.ShowInterstitial();

        Assert.True(opened.Wait(patience));
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        // The first card in name order is the first to be shown.
        Assert.Equal("ads/01-walk-more.json", t.Runtime.Ads.Showing?.Name);
    }

    [Theory]
    [InlineData(KeyCode.Mouse0)]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.LeftControl)]
    [InlineData(KeyCode.JoystickButton0)]
    public void Showing_UserClicksOrPressesAKey_OverlayCloses(KeyCode key)
    {
        TestRuntime t = Ready();
        LoadAndWait(t);
        t.Runtime.Ads.ShowInterstitial();
        // A few frames without input show that the overlay stays up by itself, so the tap is what
        // closes it.
        t.Run(3);
        Assert.NotNull(t.Runtime.Ads.Showing);

        t.Input.Tap(key);
        t.Run(1);

        Assert.Null(t.Runtime.Ads.Showing);
    }

    /// <summary>Counts what the scene reads of the keys and buttons that close an advert.</summary>
    public sealed class InputProbe : Component
    {
        public int Seen;

        protected override void OnFrame()
        {
            InputService input = Runtime.Input;
            // Looks at the release of the mouse button as well as the press, so the tail end of a
            // closing click is counted too. Seen rises by one at most per frame.
            if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space)
                || input.GetMouseButtonDown(0) || input.GetMouseButtonUp(0) || input.GetButtonDown("Cancel") || input.GetButtonDown("Jump") || input.GetButtonDown("Fire1"))
                Seen++;
        }
    }

    /// <summary>A button filling the view, with the probe, and its click counter.</summary>
    private const string ProbeScene = """
        { "objects": [
            { "name": "Probe", "components": [ { "type": "InputProbe" }, { "type": "Counter" } ] },
            { "name": "Eye", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
            { "name": "Wall", "position": [0, 0, 4], "scale": [40, 40, 1], "components": [ { "type": "BoxCollider" },
                { "type": "Button", "Target": "Probe", "ComponentType": "Counter", "Operation": "Add" } ] } ] }
        """;

    /// <summary>An operation for the wall button.</summary>
    public sealed class Counter : Component
    {
        public int Count;

        /// <summary>
        /// The probe scene calls this by its name in text, so the two must be renamed together.
        /// </summary>
        public void Add() => Count++;
    }

    [Theory]
    [InlineData(KeyCode.Mouse0)]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.LeftControl)]
    [InlineData(KeyCode.JoystickButton0)]
    public void Showing_KeyOrClickThatClosesIt_DoesNothingElse(KeyCode key)
    {
        // Ready builds a runtime without this scene, so its steps are repeated here.
        TestRuntime t = TestRuntime.WithScene(ProbeScene);
        ((LocalAdProvider)t.Runtime.Ads.Provider).LoadDelaySeconds = 0.01f;
        t.Runtime.Ads.Initialize();
        LoadAndWait(t);
        // Puts the pointer over the wall button, which fills the view; a click that got through
        // would raise Count.
        t.Input.SetMousePosition(640, 360);
        t.Runtime.Ads.ShowInterstitial();
        t.Run(2);

        t.Input.Tap(key);
        // Runs on past the closing frame, to catch a press or release that reaches the scene late.
        t.Run(5);

        Assert.Null(t.Runtime.Ads.Showing);
        Assert.Equal(0, t.Scene.Find("Probe")!.GetComponent<InputProbe>()!.Seen);
        Assert.Equal(0, t.Scene.Find("Probe")!.GetComponent<Counter>()!.Count);
        Assert.False(t.Runtime.Input.Withheld);
    }

    [Fact]
    public void State_SetUpLoadShow_FollowsEachStepAndCountsRefusals()
    {
        // Starts without Ready, because the state before Initialize is part of the test.
        var t = new TestRuntime();
        ((LocalAdProvider)t.Runtime.Ads.Provider).LoadDelaySeconds = 0.05f;
        AdsService ads = t.Runtime.Ads;
        Assert.Equal(AdvertState.NotSetUp, ads.State);
        ads.LoadInterstitial();
        ads.ShowInterstitial();
        // The load and the show before Initialize are each refused: 1 + 1 = 2. The count must
        // still be 2 at the end, as no later step is refused.
        Assert.Equal(2, ads.Refusals);

        ads.Initialize();
        Assert.Equal(AdvertState.SetUp, ads.State);
        LoadAndWait(t);
        Assert.Equal(AdvertState.Ready, ads.State);
        ads.ShowInterstitial();
        Assert.Equal(AdvertState.Showing, ads.State);
        ads.CloseInterstitial();
        // Back to SetUp and not Ready: showing used up the loaded advert, and another load is
        // needed.
        Assert.Equal(AdvertState.SetUp, ads.State);
        Assert.Equal(2, ads.Refusals);
    }

    [Fact]
    public void Showing_KeysHeldMeanwhile_StayUnreadUntilLetGo()
    {
        TestRuntime t = Ready();
        LoadAndWait(t);
        t.Runtime.Ads.ShowInterstitial();
        t.Input.Hold(KeyCode.W);
        t.Input.Hold(KeyCode.LeftControl);
        t.Input.MoveMouse(5, 0);
        t.Run(1);
        InputService input = t.Runtime.Input;
        Assert.True(input.Withheld);
        // While input is withheld, keys, buttons, axes and mouse movement all read as if
        // untouched.
        Assert.False(input.GetKey(KeyCode.W) || input.GetButton("Fire1") || input.GetAxis("Vertical") != 0f || input.MouseDelta != System.Numerics.Vector2.Zero);

        t.Runtime.Ads.CloseInterstitial();
        t.Run(1);
        Assert.False(input.Withheld);
        // Both keys are still down after closing, but a press that began under the advert must not
        // start acting on the scene.
        Assert.False(input.GetKey(KeyCode.W) || input.GetButtonDown("Fire1"));
        t.Input.Release(KeyCode.W);
        t.Run(1);
        // The scene never saw W go down, so it must not see it come up either.
        Assert.False(input.GetKeyUp(KeyCode.W));

        t.Input.Hold(KeyCode.W);
        t.Run(1);

        Assert.True(input.GetKeyDown(KeyCode.W));
        // Withholding ends key by key: W was let go and pressed again and now counts, while Left
        // Control, held since the advert, still does not fire.
        Assert.False(input.GetButton("Fire1"));
    }

    [Fact]
    public void ShowInterstitial_NothingLoaded_LogsAndShowsNothing()
    {
        TestRuntime t = Ready();
        bool opened = false;
        t.Runtime.Ads.InterstitialOpened += () => opened = true;

        t.Runtime.Ads.ShowInterstitial();

        Assert.Null(t.Runtime.Ads.Showing);
        // Exactly one line must match; a repeated message would fail as well.
        Assert.Single(t.Log.Lines, l => l.Contains("no advert loaded", StringComparison.Ordinal));
        Assert.False(opened);
    }

    [Fact]
    public void ShowInterstitial_TwiceAfterOneLoad_SecondShowsNothing()
    {
        TestRuntime t = Ready();
        LoadAndWait(t);
        t.Runtime.Ads.ShowInterstitial();
        t.Runtime.Ads.CloseInterstitial();

        // The one loaded advert was spent on the first show, so this call has nothing to open.
        t.Runtime.Ads.ShowInterstitial();

        Assert.Null(t.Runtime.Ads.Showing);
    }

    [Fact]
    public void LoadInterstitial_BeforeInitialize_LogsAndLoadsNothing()
    {
        // Ready would call Initialize, which this test must leave out.
        var t = new TestRuntime();

        t.Runtime.Ads.LoadInterstitial();

        Assert.Single(t.Log.Lines, l => l.Contains("before Initialize", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadedEvent_HandlerThrows_IsLoggedAndOtherHandlersStillRun()
    {
        TestRuntime t = Ready();
        // This handler is subscribed before the one in LoadAndWait. A plain event call would stop
        // at the exception and the wait would time out, so the wait succeeding proves that the
        // later handler still ran.
        t.Runtime.Ads.InterstitialLoaded += () => throw new InvalidOperationException("handler broke");

        LoadAndWait(t);

        Assert.Contains(t.Log.Lines, l => l.Contains("handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Initialize_BrokenOrMissingCards_SkipsThemOrFallsBackToBuiltInCard()
    {
        string root = Path.Combine(Path.GetTempPath(), "walkthrough-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "ads"));
        try
        {
            // A number where the title's text belongs makes the only card unusable, which leads to
            // both the skip and the fallback.
            File.WriteAllText(Path.Combine(root, "ads", "bad.json"), "{ \"title\": 3 }");
            var log = new MemoryLogSink();
            var runtime = new Runtime(new RuntimeOptions { AssetsDirectory = root, LogSinks = { log } }.AddPlatform());

            runtime.Ads.Initialize();

            AdCard card = Assert.Single(((LocalAdProvider)runtime.Ads.Provider).Cards);
            Assert.Equal("built-in", card.Name);
            Assert.Contains(log.Lines, l => l.Contains("ads/bad.json was skipped", StringComparison.Ordinal));
            Assert.Contains(log.Lines, l => l.Contains("built-in card", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Provider_Replaced_EventsComeFromTheNewOne()
    {
        var t = new TestRuntime();
        var scripted = new ScriptedAds();
        t.Runtime.Ads.Provider = scripted;
        int loaded = 0;
        // Subscribes to the service and not to the provider, so the count shows that the service
        // passes on the new provider's events.
        t.Runtime.Ads.InterstitialLoaded += () => loaded++;

        t.Runtime.Ads.LoadInterstitial();

        // No wait is needed: the scripted provider raises the event inside the load call, on the
        // same thread.
        Assert.Equal(1, loaded);
        Assert.Equal(1, scripted.Loads);
    }

    /// <summary>
    /// A provider without threads, delays or cards: each request raises its event before it
    /// returns, and Loads counts the load requests that reached it.
    /// </summary>
    private sealed class ScriptedAds : IAdProvider
    {
        public int Loads;

        public event Action? InterstitialLoaded;
        public event Action? InterstitialOpened;

        public void Initialize() { }

        public void LoadInterstitial()
        {
            Loads++;
            InterstitialLoaded?.Invoke();
        }

        public void ShowInterstitial() => InterstitialOpened?.Invoke();
    }
}
