using Walkthrough.App;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Ads;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.App;

public class ConnectivityAndAdsTests
{
    /// <summary>
    /// Online, Offline and Ready start inactive, so finding one active later shows that a component
    /// switched it on.
    /// </summary>
    private const string Scene = """
        { "objects": [
            { "name": "Check", "components": [ { "type": "CheckInternet", "Online": "Online", "Offline": "Offline" } ] },
            { "name": "Online", "active": false }, { "name": "Offline", "active": false },
            { "name": "Ads", "components": [ { "type": "AdsController", "Ready": "Ready" } ] },
            { "name": "Ready", "active": false } ] }
        """;

    /// <summary>Steps frames until <paramref name="done"/>, for at most 20 s of real time (a loaded machine answers slowly).</summary>
    private static void RunUntil(TestRuntime t, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Running out of time does not throw; the loop just ends, and the caller's next assertion
        // has to catch the missing result.
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            t.Run(1);
            Thread.Sleep(5);
        }
    }

    /// <summary>A runtime that has loaded the test scene, its connectivity check at <paramref name="checkAddress"/> and its adverts from <paramref name="ads"/> when given.</summary>
    private static TestRuntime Load(string checkAddress, FakeAds? ads = null)
    {
        var catalog = new Walkthrough.Core.Scenes.SceneCatalog();
        catalog.AddText("s", Scene);
        var t = new TestRuntime(catalog);
        if (ads != null) t.Runtime.Ads.Provider = ads;
        t.Runtime.Web.CheckAddress = checkAddress;
        Assert.True(t.Runtime.LoadSceneNow("s"));
        return t;
    }

    [Fact]
    public void NoNetwork_ShowsOfflineOnly_AndLogsOnce()
    {
        using var refusing = new RefusingPort();
        TestRuntime t = Load(refusing.Url);
        RunUntil(t, () => t.Scene.Find("Offline")!.ActiveSelf);
        // Thirty more frames after the first result give a repeated log line or a late switch to
        // Online the chance to show up in the checks below.
        t.Run(30);
        Assert.True(t.Scene.Find("Offline")!.ActiveSelf);
        Assert.False(t.Scene.Find("Online")!.ActiveSelf);
        Assert.Equal(1, t.Log.Count("The internet is not online"));
        Assert.Equal(0, t.Log.Count("ONLINE!!!"));
    }

    [Fact]
    public void NoCheckAddress_ShowsOfflineInTheSecondFrame_WithoutARequest()
    {
        TestRuntime t = Load("");

        // The check starts in the first frame; it resumes from its wait for the finished request in the next.
        t.Run(2);

        Assert.True(t.Scene.Find("Offline")!.ActiveSelf);
        Assert.False(t.Scene.Find("Online")!.ActiveSelf);
        Assert.Equal(1, t.Log.Count("The internet is not online"));
    }

    [Fact]
    public void ReachableAddress_ShowsOnline_AndReportsTrue()
    {
        // The server keeps its port bound from choosing it to the end of the test.
        using var server = new LoopbackHttpServer();
        TestRuntime t = Load(server.Url());
        RunUntil(t, () => t.Scene.Find("Online")!.ActiveSelf);
        Assert.True(t.Scene.Find("Online")!.ActiveSelf);
        Assert.False(t.Scene.Find("Offline")!.ActiveSelf);
        Assert.Equal(1, t.Log.Count("ONLINE!!!"));

        // The sequence reports the result to the callback it was given.
        bool? result = null;
        var check = t.Scene.Find("Check")!.GetComponent<CheckInternet>()!;
        using var refusing = new RefusingPort();
        // The check now targets the refusing port, so this second, hand-started run must report
        // false although the first one succeeded.
        t.Runtime.Web.CheckAddress = refusing.Url;
        check.StartSequence(check.checkInternetConnection(ok => result = ok));
        RunUntil(t, () => result != null);
        // The nullable result separates "not reported yet" from false: if the callback never ran,
        // the value is still null and this assertion fails too.
        Assert.False(result);
    }

    private sealed class FakeAds : IAdProvider
    {
        public readonly List<string> Calls = new();
        public event Action? InterstitialLoaded;
        public event Action? InterstitialOpened;
        public void Initialize() => Calls.Add("init");
        public void LoadInterstitial() => Calls.Add("load");
        public void ShowInterstitial() => Calls.Add("show");
        /// <summary>
        /// Waiting on the task means the handlers have finished before the test steps its next
        /// frame; with no subscriber the call does nothing.
        /// </summary>
        public void RaiseLoadedOnAnotherThread() => Task.Run(() => InterstitialLoaded?.Invoke()).Wait();
        public void RaiseOpenedOnAnotherThread() => Task.Run(() => InterstitialOpened?.Invoke()).Wait();
    }

    [Fact]
    public void Ready_FollowsLoadedAndOpenedEvents_AtTheNextPhysicsStep()
    {
        var fake = new FakeAds();
        using var refusing = new RefusingPort();
        TestRuntime t = Load(refusing.Url, fake);
        var ads = t.Scene.Find("Ads")!.GetComponent<AdsController>()!;
        SceneObject ready = t.Scene.Find("Ready")!;

        ads.ShowInterstitialAd();              // before anything loaded: goes to the service, nothing changes
        t.Run(2, 0.02f);
        Assert.False(ready.ActiveSelf);

        ads.Init();
        ads.LoadInterstitialAd();
        fake.RaiseLoadedOnAnotherThread();
        fake.RaiseLoadedOnAnotherThread();     // twice without an open between: still shown
        t.Run(1, 0.02f);
        Assert.True(ready.ActiveSelf);

        ads.ShowInterstitialAd();
        fake.RaiseOpenedOnAnotherThread();
        t.Run(1, 0.02f);
        Assert.False(ready.ActiveSelf);
        // The fake only records calls and raises nothing by itself, so the first "show" stands
        // ahead of "init" and left Ready unchanged.
        Assert.Equal(new[] { "show", "init", "load", "show" }, fake.Calls);
    }

    [Fact]
    public void Ready_ShortFrames_ChangesOnlyInTheFrameWithAPhysicsStep()
    {
        var fake = new FakeAds();
        using var refusing = new RefusingPort();
        TestRuntime t = Load(refusing.Url, fake);
        var ads = t.Scene.Find("Ads")!.GetComponent<AdsController>()!;
        SceneObject ready = t.Scene.Find("Ready")!;
        ads.Init();
        ads.LoadInterstitialAd();
        // Frames of 0.005 s: one physics step (0.02 s) in every fourth frame. Start right after one.
        do t.Run(1, 0.005f); while (t.Runtime.Time.PhysicsStepsThisFrame == 0);

        foreach (bool loaded in new[] { true, false })
        {
            if (loaded) fake.RaiseLoadedOnAnotherThread();
            else fake.RaiseOpenedOnAnotherThread();
            // Time since the last step grows 0.005, 0.010, 0.015, then reaches 0.020 in frame 4.
            // That frame ends the pass right after a step, so the second pass starts in the same
            // phase.
            for (int frame = 1; frame <= 4; frame++)
            {
                t.Run(1, 0.005f);
                bool stepped = t.Runtime.Time.PhysicsStepsThisFrame > 0;
                Assert.Equal(frame == 4, stepped);
                // Until the step, Ready keeps its earlier state: inactive for frames 1 to 3 and
                // active in frame 4 of the loaded pass, then the reverse in the opened pass.
                Assert.Equal(stepped ? loaded : !loaded, ready.ActiveSelf);
            }
        }
    }
}
