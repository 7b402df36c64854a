/*
 * Checks that the help lists the controls a scene really has, and no others. LinesOf starts a
 * shipped scene headless through HelpHarness, optionally picks a walker by its number key, and
 * returns the listed hints as text. Most tests look for a line or a fragment in that list, for the
 * phone, mouse and viewer modes; the last drives a HelpOverlay alone, without a scene.
 */
using Walkthrough.Desktop.Overlays;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;

namespace Walkthrough.Tests.Desktop;

public sealed class HelpOverlayTests
{
    /// <summary>
    /// The lines are read after the harness has run its settling second. A walker of 0 leaves the
    /// scene's own choice in place.
    /// </summary>
    private static string[] LinesOf(string scene, HelpMode mode = HelpMode.Phone, int walker = 0)
    {
        HelpHarness h = HelpHarness.Start(scene, mode);
        // The number keys follow each other in KeyCode, so 3 gives Alpha3; the half second after
        // the tap lets the new walker take over before the list is read.
        if (walker > 0) h.Tap(KeyCode.Alpha0 + walker, 0.5f);
        return h.Listed().Select(c => c.ToString()).ToArray();
    }

    [Theory]
    // scene, a line the help must have there
    [InlineData("rooms", "Hold E while aiming at a door: open or close it")]
    [InlineData("rooms", "W A S D or the gamepad's left stick: walk and step sideways")]
    [InlineData("rooms", "Gamepad left shoulder; gamepad right shoulder: turn 30 degrees left or right")]
    [InlineData("house", "Left arrow or gamepad left shoulder; Right arrow or gamepad right shoulder: turn 30 degrees left or right")]
    [InlineData("house", "R or gamepad start: recentre: the way you face now becomes forward")]
    [InlineData("house", "Hold E while aiming at a door: open or close it")]
    [InlineData("house", "Hold F: walk in place with the simulated phone (you go the way you look)")]
    [InlineData("house", "Left Ctrl or gamepad A with the ring on the floor: walk there")]
    [InlineData("walking", "1 to 6: choose the walker (how you move)")]
    [InlineData("walking", "G: take the simulated phone's gyroscope away, or give it back")]
    [InlineData("walking", "Up arrow: one step by hand")]
    [InlineData("waypoints", "Rest the ring on a marker until it fills (or press Left Ctrl or gamepad A): go there")]
    [InlineData("menu", "Left Ctrl or gamepad A: select what the ring is on")]
    [InlineData("menu", "Left click: press the panel or button under the mouse")]
    [InlineData("menu", "Esc or gamepad back: quit (an advert on screen closes first)")]
    [InlineData("garden", "Esc or gamepad back: back to the menu")]
    [InlineData("demo", "Hold the left mouse button and drag: look around")]
    public void Lines_ShippedScene_NameTheControlsItHas(string scene, string expected)
    {
        // Matches a complete line, so the key names, their order and the wording are all part of
        // the expectation.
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
    // The house's view follows the phone: no mouse drag looks, no arrow key moves.
    [InlineData("house", "left mouse button")]
    [InlineData("house", "Arrow keys")]
    [InlineData("garden", "left mouse button")]
    [InlineData("garden", "Arrow keys")]
    public void Lines_ShippedScene_ListNoControlItLacks(string scene, string absent)
    {
        // A fragment is enough to fail here, so rewording a line cannot hide a control that the
        // scene lacks. The match is case-sensitive.
        Assert.DoesNotContain(LinesOf(scene), l => l.Contains(absent, StringComparison.Ordinal));
    }

    [Theory]
    // garden walker, a line only that walker has
    [InlineData(3, "Left Ctrl or gamepad A: start or stop walking the way you look")]
    [InlineData(4, "Left Ctrl or gamepad A: start or stop flying the way you look")]
    [InlineData(2, "Look down (30 degrees or more): walk the way you look")]
    [InlineData(5, "Look up (30 to 60 degrees): jump")]
    [InlineData(6, "W A S D or the gamepad's left stick: walk and step sideways")]
    public void Lines_GardenWalker_ListThatWalkersControlsOnly(int walker, string expected)
    {
        string[] lines = LinesOf("garden", walker: walker);
        Assert.Contains(expected, lines);
        // Walking in place with F belongs to another walker, so its line must go once one of these
        // is chosen.
        Assert.DoesNotContain(lines, l => l.StartsWith("Hold F", StringComparison.Ordinal));
    }

    [Fact]
    public void Lines_Viewer_RecentreByHoldingTheSelectionButtonToo()
    {
        HelpHarness h = HelpHarness.Start("house", HelpMode.Phone);
        // The harness starts in the plain view; the device and stereo are switched afterwards, and
        // two frames run before the list is read. The hold appears as an extra way in the recentre
        // line, not as a line of its own.
        h.Runtime.Display.LoadDevice(Walkthrough.Platform.Display.DisplayDevice.Cardboard);
        h.Runtime.Display.StereoEnabled = true;
        h.Frames(2);
        Assert.Contains("R or gamepad start, or hold Left Ctrl or gamepad A for 2 s: recentre: the way you face now becomes forward", h.Listed().Select(c => c.ToString()));
    }

    /// <summary>
    /// The scenes and modes come from HelpTruthTests, so both classes cover the same combinations.
    /// </summary>
    [Theory]
    [MemberData(nameof(HelpTruthTests.ScenesAndModes), MemberType = typeof(HelpTruthTests))]
    public void Lines_EveryShippedScene_NoDuplicatesNoInternalNames(string scene, HelpMode mode)
    {
        string[] lines = LinesOf(scene, mode);
        Assert.Equal(lines.Length, lines.Distinct().Count());
        // These are input names from the code, not words for a user. Case matters: the garden's
        // "Look up (30 to 60 degrees): jump" passes because its "jump" is lower case.
        Assert.DoesNotContain(lines, l => l.Contains("Fire1", StringComparison.Ordinal) || l.Contains("Jump", StringComparison.Ordinal) || l.Contains("Joystick", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("walking")]
    [InlineData("house")]
    [InlineData("garden")]
    public void Lines_NoPhone_NoPhoneControls(string scene)
    {
        // Without a phone, no line may mention one, which also rules out the "Hold F" line, since
        // it names the simulated phone.
        Assert.DoesNotContain(LinesOf(scene, HelpMode.Mouse), l => l.Contains("phone", StringComparison.Ordinal) || l.Contains("Walk in place", StringComparison.Ordinal));
    }

    [Fact]
    public void Advance_ThroughPages_ClosesAfterTheLast()
    {
        // This overlay is never drawn or given controls, so the first Advance opens it and the
        // second already goes past its last page and closes it.
        var help = new HelpOverlay();
        help.Advance();
        Assert.True(help.Visible);
        help.Advance();
        Assert.False(help.Visible);
    }
}
