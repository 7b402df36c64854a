/*
 * Draws one row per slider state the runtime reports and turns mouse drags into new slider values.
 * Each Draw call reads the rows, releases or keeps the current drag, then paints and hit-tests the
 * rows from top to bottom. The drag outlives the call as a row index, so Draw has to run each
 * frame for a drag to follow the mouse or end.
 */
using System.Numerics;
using Raylib_cs;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Ui;

namespace Walkthrough.Desktop.Overlays;

/// <summary>The immediate-mode overlay rows (label and slider) submitted this frame, at the bottom left; dragging a slider with the left mouse button sets its value for the next frame.</summary>
public sealed class SliderRowsOverlay
{
    private const int RowHeight = 30, LabelWidth = 220, SliderWidth = 260, Margin = 12;
    private readonly Runtime runtime;
    private readonly List<NativeText> labels = new();
    private readonly List<string> labelSources = new();
    private readonly NativeText value = new(32);
    /// <summary>
    /// Index of the row being dragged, or -1 for none; it follows the position in the list, not a
    /// particular slider.
    /// </summary>
    private int dragging = -1;

    public SliderRowsOverlay(Runtime runtime) => this.runtime = runtime;

    /// <summary>Whether a slider is being dragged (the mouse then does nothing else).</summary>
    public bool Dragging => dragging >= 0;

    /// <summary>Draws the rows and feeds a drag back to the runtime. <paramref name="mouse"/> is in window pixels.</summary>
    public void Draw(int screenHeight, Vector2 mouse, bool mouseDown, bool cursorFree)
    {
        IReadOnlyList<SliderRowState> rows = runtime.Ui.SliderRows;
        if (rows.Count == 0)
        {
            // Without this reset, Dragging would stay true after the rows vanish mid-drag.
            dragging = -1;
            return;
        }
        int top = screenHeight - Margin - rows.Count * RowHeight;
        Raylib.DrawRectangle(Margin - 6, top - 6, LabelWidth + SliderWidth + 90, rows.Count * RowHeight + 12, new Raylib_cs.Color(0, 0, 0, 160));
        if (!mouseDown || !cursorFree) dragging = -1;
        for (int i = 0; i < rows.Count; i++)
        {
            SliderRowState row = rows[i];
            int y = top + i * RowHeight;
            Label(i, row.Label).Draw(Margin, y + 6, 18, Raylib_cs.Color.RayWhite);
            var bar = new Rectangle(Margin + LabelWidth, y + 10, SliderWidth, 8);
            // Ordering the ends lets a row with Min above Max work, still with its smaller value
            // at the left.
            float lo = MathF.Min(row.Min, row.Max), hi = MathF.Max(row.Min, row.Max);
            // With a range of 0 to 10, a value of 2.5 gives 0.25, a 65-pixel fill; an empty range
            // gives 0 instead of dividing by zero.
            float k = hi > lo ? Math.Clamp((row.Value - lo) / (hi - lo), 0f, 1f) : 0f;
            Raylib.DrawRectangleRec(bar, new Raylib_cs.Color(90, 90, 100, 255));
            Raylib.DrawRectangle((int)bar.X, (int)bar.Y, (int)(bar.Width * k), (int)bar.Height, new Raylib_cs.Color(80, 170, 255, 255));
            Raylib.DrawCircle((int)(bar.X + bar.Width * k), (int)(bar.Y + 4), 8, Raylib_cs.Color.RayWhite);
            value.Clear().Append(row.Value, "0.###");
            value.Draw(Margin + LabelWidth + SliderWidth + 14, y + 6, 18, Raylib_cs.Color.RayWhite);
            // The full row height can be grabbed, plus the knob's 8-pixel radius beyond either
            // end; requiring no current drag stops a held mouse from switching rows.
            if (mouseDown && cursorFree && dragging < 0 && mouse.Y >= y && mouse.Y < y + RowHeight && mouse.X >= bar.X - 8 && mouse.X <= bar.X + bar.Width + 8)
                dragging = i;
            // Runs in the same pass as the grab, so a click alone moves the value; clamping holds
            // it in range when the mouse leaves the bar.
            if (dragging == i && hi > lo)
                runtime.Ui.SetSliderValue(i, lo + Math.Clamp((mouse.X - bar.X) / bar.Width, 0f, 1f) * (hi - lo));
        }
    }

    private NativeText Label(int i, string text)
    {
        while (labels.Count <= i)
        {
            labels.Add(new NativeText(""));
            labelSources.Add("");
        }
        // The reference test skips comparing characters when the string object is unchanged; equal
        // text keeps its NativeText.
        if (!ReferenceEquals(labelSources[i], text) && labelSources[i] != text)
        {
            labels[i] = new NativeText(text);
            labelSources[i] = text;
        }
        return labels[i];
    }
}
