/*
 * Checks when the status line over the picture shows and hides, and that laying it out again costs
 * no memory. Each test makes its own Hud and calls Update with real seconds, stepped seconds and
 * texts. Layout follows Update in the allocation test, since it places what Update was given.
 */
using Walkthrough.Desktop.Overlays;
using Walkthrough.Platform.Display;

namespace Walkthrough.Tests.Desktop;

public sealed class HudTests
{
    [Fact]
    public void Update_PassingLine_HidesAfterSteppedSecondsNotAfterSlowRealFrames()
    {
        // 45 frames are 45 real seconds but only 45/60 = 0.75 stepped seconds, so a timer fed from
        // the first argument would already have hidden the line.
        var hud = new Hud();
        // A loaded machine: each frame takes a real second to draw while the program steps a sixtieth of a second.
        for (int frame = 0; frame < 45; frame++)
            hud.Update(1f, 1f / 60f, "mouse camera", "", "viewer (lenses)", passing: true, hold: false);
        Assert.True(hud.Shown, "the passing line hid after 0.75 stepped seconds");

        // 360 more frames bring the stepped time to 6.75 s.
        for (int frame = 0; frame < 6 * 60; frame++)
            hud.Update(1f / 60f, 1f / 60f, "mouse camera", "", "viewer (lenses)", passing: true, hold: false);
        Assert.False(hud.Shown, "the passing line still shows after more than six stepped seconds");

        hud.Update(1f / 60f, 1f / 60f, "mouse camera", "", "split screen", passing: true, hold: false);
        Assert.True(hud.Shown, "a change of display does not show the line again");
    }

    [Fact]
    public void Update_LineThatDoesNotPass_StaysShown()
    {
        var hud = new Hud();
        for (int frame = 0; frame < 10; frame++)
            hud.Update(1f, 1f, "mouse camera", "", "plain", passing: false, hold: false);
        Assert.True(hud.Shown);
    }

    [Fact]
    public void Layout_SameTextsFrameAfterFrame_AllocatesNothing()
    {
        var hud = new Hud();
        var noSceneText = new List<LaidOut>();
        TextSafeArea area = TextSafeArea.For(DisplayDevice.Split, 0, 640, 720, ViewerProfile.Default);
        // The first round stays outside the measurement, as it may allocate while it builds its
        // texts; the same strings afterwards must add 0 bytes.
        hud.Update(1f / 60f, 1f / 60f, "mouse camera", "advanced walker", "split screen", passing: false, hold: false);
        hud.Layout(area, noSceneText, decide: true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 100; frame++)
        {
            hud.Update(1f / 60f, 1f / 60f, "mouse camera", "advanced walker", "split screen", passing: false, hold: false);
            hud.Layout(area, noSceneText, decide: true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
