using Raylib_cs;

namespace Walkthrough.Desktop.Overlays;

/// <summary>The heads-up line at the top left: frames per second, frame time, tracking and display mode.</summary>
public sealed class Hud
{
    private readonly NativeText text = new(128);
    private readonly NativeText hint = new("F1: help");
    private float smoothedFrameTime = 1f / 60f;

    public bool Visible { get; set; } = true;

    /// <summary>Draws the line for a frame that took <paramref name="frameTime"/> seconds of real time.</summary>
    public void Draw(float frameTime, string tracking, string display)
    {
        if (!Visible) return;
        if (float.IsFinite(frameTime) && frameTime > 0f) smoothedFrameTime += (frameTime - smoothedFrameTime) * 0.1f;
        text.Clear().Append(1f / smoothedFrameTime, "F0").Append(" fps  ").Append(smoothedFrameTime * 1000f, "F1")
            .Append(" ms  tracking: ").Append(tracking).Append("  display: ").Append(display.Length == 0 ? "plain" : display);
        int w = text.Measure(18) + 16;
        Raylib.DrawRectangle(6, 6, w, 26, new Raylib_cs.Color(0, 0, 0, 150));
        text.Draw(14, 10, 18, new Raylib_cs.Color(180, 255, 180, 255));
        hint.Draw(14, 36, 16, new Raylib_cs.Color(230, 230, 230, 200));
    }
}
