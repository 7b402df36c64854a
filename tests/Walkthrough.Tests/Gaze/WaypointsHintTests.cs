using Walkthrough.Platform.Ui;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Gaze;

/// <summary>The waypoints scene's hint stays off the view's centre, where the markers are, and reads on the light floor.</summary>
public sealed class WaypointsHintTests
{
    [Fact]
    public void Hint_BelowTheCentreOnABackingLargeEnough()
    {
        var t = new TestRuntime();
        Assert.True(t.Runtime.LoadSceneNow("waypoints"));
        TextLabel hint = t.Scene.Find("Hint")!.GetComponent<TextLabel>()!;

        Assert.True(hint.ScreenPosition.Y >= 0.8f, $"the hint starts at {hint.ScreenPosition.Y} of the view's height");
        Assert.True(hint.Background.A >= 0.5f, "the hint has no dark backing on the light floor");
        Assert.True(hint.FontSize >= 20f, $"the hint is {hint.FontSize} nominal pixels high");
    }
}
