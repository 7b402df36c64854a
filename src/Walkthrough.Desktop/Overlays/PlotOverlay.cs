using System.Numerics;
using Raylib_cs;

namespace Walkthrough.Desktop.Overlays;

/// <summary>The live plot (F2) of the upward acceleration the step detector listens to, in g, over the last few seconds.</summary>
public sealed class PlotOverlay
{
    private const int Samples = 360;
    private const float Range = 1.5f;
    private readonly float[] values = new float[Samples];
    private readonly Vector2[] points = new Vector2[Samples];
    private readonly NativeText title = new("upward acceleration (g), F2 closes");
    private readonly NativeText value = new(32);
    private int head, count;

    public bool Visible { get; set; }

    /// <summary>Adds this frame's value (g); NaN counts as 0.</summary>
    public void Push(float g)
    {
        values[head] = float.IsFinite(g) ? g : 0f;
        head = (head + 1) % Samples;
        if (count < Samples) count++;
    }

    /// <summary>Draws the plot at the top right of the text area, below <paramref name="top"/> (the status line's bottom).</summary>
    public void Draw(in TextSafeArea area, float top)
    {
        if (!Visible) return;
        int fs = area.FontPixels(TextSafeArea.MinimumFontSize);
        int w = (int)Math.Min(area.Pixels(520f), area.Width), h = (int)Math.Min(area.Pixels(170f), area.Bottom - top);
        int x = (int)(area.Right - w), y = (int)top;
        int pad = (int)area.Pixels(8f);
        Raylib.DrawRectangle(x, y, w, h, new Raylib_cs.Color(0, 0, 0, 170));
        float mid = y + h * 0.5f;
        Raylib.DrawLine(x, (int)mid, x + w, (int)mid, new Raylib_cs.Color(120, 120, 120, 255));
        for (int i = 0; i < count; i++)
        {
            float v = Math.Clamp(values[(head - count + i + Samples) % Samples], -Range, Range);
            points[i] = new Vector2(x + (float)i / (Samples - 1) * w, mid - v / Range * (h * 0.5f - 4));
        }
        if (count > 1) Raylib.DrawLineStrip(points, count, new Raylib_cs.Color(255, 200, 60, 255));
        title.DrawFitting(x + pad, y + pad / 2, fs, Raylib_cs.Color.RayWhite, w - 2 * pad);
        float last = count > 0 ? values[(head - 1 + Samples) % Samples] : 0f;
        value.Clear().Append(last, "+0.00;-0.00").Append(" g");
        value.Draw(x + w - value.Measure(fs) - pad, y + h - fs - pad / 2, fs, new Raylib_cs.Color(255, 200, 60, 255));
    }
}
