using Walkthrough.Desktop.Overlays;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

public sealed class HelpOverlayTests
{
    private static string[] LinesOf(string scene, bool simulatedPhone = true)
    {
        var t = new TestRuntime();
        Assert.True(t.Runtime.LoadSceneNow(scene));
        return HelpOverlay.Lines(SceneControls.Of(t.Scene), simulatedPhone, "f", "g");
    }

    [Theory]
    // scene, a line the help must have there
    [InlineData("rooms", "Hold E while aiming at a door: open or close it")]
    [InlineData("rooms", "W A S D or the left stick: walk")]
    [InlineData("walking", "1 to 6: choose the walker")]
    [InlineData("walking", "Hold F: walk in place with the phone")]
    [InlineData("walking", "G: give the phone a gyroscope or take it away")]
    [InlineData("walking", "Up arrow: one step by hand")]
    [InlineData("waypoints", "Rest the ring on a marker until it fills: go there")]
    [InlineData("menu", "Left Ctrl or gamepad A: select what the ring is on")]
    [InlineData("menu", "Left click: select the panel or button under the mouse")]
    [InlineData("demo", "Hold the left mouse button and drag: look around")]
    public void Lines_ShippedScene_NameTheControlsItHas(string scene, string expected)
    {
        Assert.Contains(expected, LinesOf(scene));
    }

    [Theory]
    // scene, a fragment the help must not have there
    [InlineData("menu", "until it fills")]
    [InlineData("menu", "door")]
    [InlineData("demo", "walk in place")]
    [InlineData("demo", "choose the walker")]
    [InlineData("rooms", "until it fills")]
    [InlineData("waypoints", "door")]
    public void Lines_ShippedScene_ListNoControlItLacks(string scene, string absent)
    {
        Assert.DoesNotContain(LinesOf(scene), l => l.Contains(absent, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(3, "V: go to the next of the model's 3 viewpoints")]
    [InlineData(1, null)]
    public void Lines_SceneWithViewpoints_NameTheKeyWhenThereAreSeveral(int places, string? expected)
    {
        string list = string.Join(", ", Enumerable.Repeat("[0, 0, 0]", places));
        var t = TestRuntime.WithScene($$"""{ "objects": [ { "name": "Views", "components": [ { "type": "Viewpoints", "Places": [{{list}}] } ] } ] }""");
        string[] lines = HelpOverlay.Lines(SceneControls.Of(t.Scene), false, "f", "g");
        if (expected != null) Assert.Contains(expected, lines);
        else Assert.DoesNotContain(lines, l => l.Contains("viewpoint", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("start")]
    [InlineData("menu")]
    [InlineData("demo")]
    [InlineData("rooms")]
    [InlineData("waypoints")]
    [InlineData("walking")]
    [InlineData("tracking")]
    public void Lines_EveryShippedScene_NoDuplicatesNoInternalNames(string scene)
    {
        string[] lines = LinesOf(scene);
        Assert.Equal(lines.Length, lines.Distinct().Count());
        Assert.DoesNotContain(lines, l => l.Contains("Fire1", StringComparison.Ordinal) || l.Contains("Jump", StringComparison.Ordinal));
    }

    [Fact]
    public void Lines_MouseTracking_NoPhoneControls()
    {
        Assert.DoesNotContain(LinesOf("walking", simulatedPhone: false), l => l.Contains("phone", StringComparison.Ordinal));
    }

    [Fact]
    public void Advance_ThroughPages_ClosesAfterTheLast()
    {
        var help = new HelpOverlay("f", "g");
        help.Advance();
        Assert.True(help.Visible);
        help.Advance();
        Assert.False(help.Visible);
    }
}
