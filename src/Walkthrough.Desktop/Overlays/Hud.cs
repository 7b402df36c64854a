using System.Diagnostics.CodeAnalysis;
using Raylib_cs;

namespace Walkthrough.Desktop.Overlays;

/// <summary>
/// The status line at the top of each view: frames per second and frame time, the tracking in force, the walker
/// chosen (in scenes that offer several), the display mode and the help key. Its parts flow onto further rows
/// where the view's text area is too narrow for one, and a part wider than the area is broken at its spaces.
/// In the viewer mode, where the text area is the middle of the view, the line shows for a few seconds after
/// the scene starts or what it names changes (and while the help is open), without the frame timing.
/// </summary>
public sealed class Hud
{
    private const float Size = 18f, Gap = 12f, Padding = 5f;
    private const int Parts = 5;

    /// <summary>Seconds a passing status line stays after it last changed.</summary>
    public const float PassingSeconds = 6f;
    private float sinceChange;
    private bool passing, shown = true;
    private readonly NativeText timing = new(64);
    private readonly string[] texts = ["", "", "", "", "F1: help"];
    private readonly WrappedText[] wrapped = [new(), new(), new(), new(), new()];
    private readonly float[] partX = new float[Parts], partY = new float[Parts];
    private float smoothedFrameTime = 1f / 60f;
    private string trackingSource = "", walkerSource = "", displaySource = "";

    public bool Visible { get; set; } = true;

    /// <summary>
    /// Takes this frame's real frame time (seconds, for the timing shown), its game frame time (seconds, for how long a
    /// passing line stays, so a run at a fixed frame time shows the same frames every time) and what the line names;
    /// texts are rebuilt only when they change. A passing line (<paramref name="passing"/>) hides
    /// <see cref="PassingSeconds"/> after its last change unless <paramref name="hold"/> keeps it. <paramref name="walkerName"/> is "" in a scene that offers no choice of walker.
    /// </summary>
    public void Update(float frameTime, float gameFrameTime, string trackingName, string walkerName, string displayName, bool passing, bool hold)
    {
        bool finite = float.IsFinite(frameTime) && frameTime > 0f;
        if (finite) smoothedFrameTime += (frameTime - smoothedFrameTime) * 0.1f;
        timing.Clear();
        if (!passing) timing.Append(1f / smoothedFrameTime, "F0").Append(" fps  ").Append(smoothedFrameTime * 1000f, "F1").Append(" ms");
        bool changed = passing != this.passing;
        changed |= Set(1, ref trackingSource, trackingName, "tracking: ");
        changed |= Set(2, ref walkerSource, walkerName, "walker: ");
        changed |= Set(3, ref displaySource, displayName, "display: ");
        this.passing = passing;
        if (changed || hold) sinceChange = 0f;
        else if (float.IsFinite(gameFrameTime) && gameFrameTime > 0f) sinceChange += gameFrameTime;
        shown = !passing || sinceChange < PassingSeconds;
    }

    /// <summary>Shows a passing line again for its full time (a new scene started).</summary>
    public void Renew() => sinceChange = 0f;

    /// <summary>Whether the line is drawn this frame.</summary>
    public bool Shown => Visible && shown;

    private bool Set(int part, ref string source, string value, string prefix)
    {
        if (string.Equals(source, value, StringComparison.Ordinal)) return false;
        source = value;
        texts[part] = value.Length > 0 ? prefix + value : "";
        return true;
    }

    /// <summary>What the line shows now, parts separated by two spaces (for tests and the log).</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "the line as text for tests and the log; drawing uses its parts")]
    public override string ToString() => string.Join("  ", new[] { timing.ToString(), texts[1], texts[2], texts[3], texts[4] }.Where(t => t.Length > 0));

    /// <summary>Places the parts along the top of the text area; returns the y below the line (the area's top when hidden).</summary>
    public float Layout(in TextSafeArea area)
    {
        if (!Visible || !shown) return area.Y;
        int fs = area.FontPixels(Size);
        float gap = area.Pixels(Gap), pad = area.Pixels(Padding), step = fs + pad;
        int inner = Math.Max(fs, (int)(area.Width - 2f * pad));
        float x = area.X, y = area.Y, rowBottom = area.Y;
        for (int i = 0; i < Parts; i++)
        {
            float w, h;
            if (i == 0)
            {
                if (timing.Length == 0) continue;
                w = timing.Measure(fs);
                h = fs;
            }
            else
            {
                if (texts[i].Length == 0) continue;
                WrappedText part = wrapped[i].Set(texts[i], inner, fs);
                w = part.Widest;
                h = part.Lines.Count * step - pad;
            }
            w += 2f * pad;
            if (x > area.X && x + w > area.Right)
            {
                x = area.X;
                y = rowBottom + pad;
            }
            partX[i] = x;
            partY[i] = y;
            rowBottom = MathF.Max(rowBottom, y + h + 2f * pad);
            x += w + gap;
        }
        return rowBottom + pad;
    }

    /// <summary>Draws the parts where the last <see cref="Layout"/> of this area placed them.</summary>
    public void Draw(in TextSafeArea area)
    {
        if (!Visible || !shown) return;
        int fs = area.FontPixels(Size);
        float pad = area.Pixels(Padding), step = fs + pad;
        var back = new Raylib_cs.Color(0, 0, 0, 160);
        var green = new Raylib_cs.Color(180, 255, 180, 255);
        if (timing.Length > 0)
        {
            Raylib.DrawRectangle((int)partX[0], (int)partY[0], (int)(timing.Measure(fs) + 2f * pad), (int)(fs + 2f * pad), back);
            timing.Draw((int)(partX[0] + pad), (int)(partY[0] + pad), fs, green);
        }
        for (int i = 1; i < Parts; i++)
        {
            if (texts[i].Length == 0) continue;
            WrappedText part = wrapped[i];
            Raylib.DrawRectangle((int)partX[i], (int)partY[i], (int)(part.Widest + 2f * pad), (int)(part.Lines.Count * step + pad), back);
            part.Draw(partX[i] + pad, partY[i] + pad, step, i == Parts - 1 ? new Raylib_cs.Color(235, 235, 235, 255) : green);
        }
    }
}
