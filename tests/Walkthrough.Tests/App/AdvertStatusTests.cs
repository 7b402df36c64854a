/*
 * Runs the "menu" scene in a test runtime and checks the text its advert status label shows after
 * panels are pressed. Menu builds a fresh runtime for each test, Press clicks a panel by object
 * name, and Status reads the label back. Frames pass only when a test runs them, so a press needs
 * a few frames before its effect is read.
 */
using Walkthrough.Platform;
using Walkthrough.Platform.Ads;
using Walkthrough.Platform.Ui;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.App;

/// <summary>The menu's advert panels say what they are and, under them, why a press did nothing.</summary>
public sealed class AdvertStatusTests
{
    /// <summary>
    /// The cast makes this fail at once if the runtime's provider is not the local one, and the
    /// delay is set before any advert can be asked for.
    /// </summary>
    private static TestRuntime Menu()
    {
        var t = new TestRuntime();
        t.Runtime.Web.CheckAddress = "";
        // Long enough that a busy machine still sees the load running two frames after it began.
        ((LocalAdProvider)t.Runtime.Ads.Provider).LoadDelaySeconds = 1f;
        Assert.True(t.Runtime.LoadSceneNow("menu"));
        t.Run(5);
        return t;
    }

    /// <summary>
    /// Click must return true, so a panel that refuses the press fails here and not later as a
    /// puzzling status text.
    /// </summary>
    private static void Press(TestRuntime t, string panel)
    {
        Assert.True(t.Scene.Find(panel)!.GetComponent<Button>()!.Click());
        t.Run(2);
    }

    private static string Status(TestRuntime t) => t.Scene.Find("AdvertStatus")!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void ShowAd_BeforeAnyIsLoaded_SaysWhyOnScreenForAWhile()
    {
        TestRuntime t = Menu();
        Assert.Equal("Set up ads first, then Load ad, then Show ad.", Status(t));

        Press(t, "AdsShow");
        Assert.Equal("Nothing to show yet. Set up ads first, then Load ad, then Show ad.", Status(t));
        // Five seconds outlast the "Nothing to show yet." prefix, and the plain hint returns
        // without another press.
        t.RunFor(5f);
        Assert.Equal("Set up ads first, then Load ad, then Show ad.", Status(t));

        Press(t, "AdsSetup");
        Press(t, "AdsShow");
        Assert.Equal("Nothing to show yet. Set up: press Load ad, then Show ad.", Status(t));
        Assert.Null(t.Runtime.Ads.Showing);
    }

    [Fact]
    public void LoadAd_WhileLoadingThenReady_StatusGivesWayToTheReadyIndicator()
    {
        TestRuntime t = Menu();
        Press(t, "AdsSetup");
        Press(t, "AdsLoad");
        Assert.Equal("Loading an advert...", Status(t));

        // Gives up after 1000 rounds of at least 10 ms, ten seconds or more against a 1 s load;
        // the assertions below then fail instead of the test hanging.
        for (int i = 0; i < 1000 && t.Runtime.Ads.State != AdvertState.Ready; i++)
        {
            Thread.Sleep(10);
            t.Run(1);
        }
        t.Run(3);

        Assert.Equal("", Status(t));
        Assert.True(t.Scene.Find("AdReady")!.ActiveSelf);
    }

    [Fact]
    public void Panels_AdvertButtons_StandUnderAHeadingThatSaysWhatTheyAre()
    {
        TestRuntime t = Menu();
        TextLabel heading = t.Scene.Find("AdvertsCaption")!.GetComponent<TextLabel>()!;
        float y = t.Scene.Find("AdsSetup")!.Transform.Position.Y;

        Assert.Contains("advert", heading.Text, StringComparison.OrdinalIgnoreCase);
        // Height above the panel's position: a heading level with the panel or below it fails too.
        Assert.InRange(heading.Transform.Position.Y - y, 0.1f, 0.4f);
        // The connectivity indicator says what it is and heads no column of panels.
        Assert.StartsWith("network: ", t.Scene.Find("Offline")!.GetComponent<TextLabel>()!.Text);
    }
}
