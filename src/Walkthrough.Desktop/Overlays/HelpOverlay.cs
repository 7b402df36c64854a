using Raylib_cs;

namespace Walkthrough.Desktop.Overlays;

/// <summary>
/// The help overlay (F1): the controls the current scene has, one line each, in a box inside each view's text
/// area. When they do not all fit, F1 turns to the next page and closes the help after the last.
/// </summary>
public sealed class HelpOverlay
{
    private const float Size = 18f, Padding = 14f, LineGap = 6f;
    private readonly string walkKey, gyroKey;
    private readonly NativeText title = new(96);
    private readonly List<WrappedText> wrapped = new();
    private string[] lines = [];
    private int page, pages = 1;

    /// <param name="walkKey">Key name held to walk in place with the simulated phone.</param>
    /// <param name="gyroKey">Key name that toggles the simulated phone's gyroscope.</param>
    public HelpOverlay(string walkKey, string gyroKey)
    {
        this.walkKey = walkKey;
        this.gyroKey = gyroKey;
        SetControls(new SceneControls(), simulatedPhone: false);
    }

    /// <summary>Whether the help shows.</summary>
    public bool Visible { get; set; }

    /// <summary>The lines shown now.</summary>
    public IReadOnlyList<string> Current => lines;

    /// <summary>F1: opens the help, turns to its next page, or closes it after the last page.</summary>
    public void Advance()
    {
        if (!Visible)
        {
            Visible = true;
            page = 0;
            return;
        }
        page++;
        if (page >= pages) Visible = false;
    }

    /// <summary>Lists the controls of a scene; the phone lines only when the simulated phone turns its view.</summary>
    public void SetControls(SceneControls controls, bool simulatedPhone)
    {
        lines = Lines(controls, simulatedPhone, walkKey, gyroKey);
        wrapped.Clear();
        foreach (string _ in lines) wrapped.Add(new WrappedText());
        page = 0;
    }

    /// <summary>The help's lines for a scene's controls, with the configured walk-in-place and gyroscope keys filled in.</summary>
    public static string[] Lines(SceneControls c, bool simulatedPhone, string walkKey, string gyroKey)
    {
        var l = new List<string>();
        if (c.MouseCamera)
        {
            l.Add("Hold the left mouse button and drag: look around");
            l.Add("Arrow keys: move; mouse wheel: move up and forward");
        }
        if (c.SensorTracking) l.Add("Left and right arrows or gamepad shoulder buttons: turn");
        else if (c.MouseCamera) l.Add("Gamepad shoulder buttons: turn");
        if (c.SensorTracking || c.MouseCamera) l.Add("R or gamepad start (in the viewer also the selection button held 2 s): recentre the view");
        if (c.KeyWalking) l.Add("W A S D or the left stick: walk");
        if (c.GazeSelection) l.Add("Left Ctrl or gamepad A: select what the ring is on");
        if (c.Buttons) l.Add("Left click: select the panel or button under the mouse");
        if (c.Dwell) l.Add("Rest the ring on a marker until it fills: go there");
        if (c.DoorKey.Length > 0) l.Add($"Hold {c.DoorKey} while aiming at a door: open or close it");
        if (c.Walkers > 1) l.Add($"1 to {c.Walkers}: choose the walker");
        if (c.ToggleWalking) l.Add("Left Ctrl or gamepad A: start or stop walking (auto-walk, auto-fly, advanced walk)");
        if (c.StepKey.Length > 0) l.Add($"{c.StepKey}: one step by hand");
        if (c.ViewpointKey.Length > 0) l.Add($"{c.ViewpointKey}: go to the next of the model's {c.ViewpointCount} viewpoints");
        if (c.SensorTracking && simulatedPhone)
        {
            l.Add("Hold the right mouse button and drag: turn and tilt the simulated phone");
            l.Add($"Hold {walkKey.ToUpperInvariant()}: walk in place with the phone");
            l.Add($"{gyroKey.ToUpperInvariant()}: give the phone a gyroscope or take it away");
        }
        l.Add("F2: live plot of the upward acceleration");
        l.Add("F3: debug lines and rays; backquote (`): log");
        l.Add("F12: screenshot (PNG in the working folder)");
        l.Add("Esc or gamepad back: back to the menu; in the menu or start scene, quit (an advert closes first)");
        return l.ToArray();
    }

    /// <summary>Draws the current page in a box at the top of the text area.</summary>
    public void Draw(in TextSafeArea area)
    {
        if (!Visible) return;
        int fs = area.FontPixels(Size);
        float pad = area.Pixels(Padding), gap = area.Pixels(LineGap), step = fs + gap;
        int innerWidth = Math.Max(fs, (int)(area.Width - 2f * pad));
        int rowsPerPage = Math.Max(1, (int)((area.Height - 2f * pad) / step) - 1);
        // Lines are broken for this width; pages hold whole lines.
        int rows = 0, pageCount = 1, pageRows = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            int n = wrapped[i].Set(lines[i], innerWidth, fs).Lines.Count;
            if (pageRows > 0 && pageRows + n > rowsPerPage)
            {
                pageCount++;
                pageRows = 0;
            }
            pageRows += n;
            rows += n;
        }
        pages = pageCount;
        if (page >= pages) page = pages - 1;
        title.Clear().Append("Controls");
        if (pages > 1) title.Append(" (").Append(page + 1).Append("/").Append(pages).Append(")");
        title.Append(page + 1 < pages ? ": F1 shows more" : ": F1 closes");

        // The rows of this page, and the widest of them.
        int first = 0, shownRows = 0, width = title.Measure(fs);
        pageRows = 0;
        int at = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            int n = wrapped[i].Lines.Count;
            if (pageRows > 0 && pageRows + n > rowsPerPage)
            {
                at++;
                pageRows = 0;
            }
            pageRows += n;
            if (at < page) first = i + 1;
            if (at == page)
            {
                shownRows += n;
                width = Math.Max(width, wrapped[i].Widest);
            }
        }
        float boxW = width + 2f * pad, boxH = (shownRows + 1) * step + 2f * pad - gap;
        float x = area.X + (area.Width - boxW) * 0.5f, y = area.Y + (area.Height - boxH) * 0.5f;
        Raylib.DrawRectangle((int)x, (int)y, (int)boxW, (int)boxH, new Raylib_cs.Color(10, 14, 24, 245));
        Raylib.DrawRectangleLines((int)x, (int)y, (int)boxW, (int)boxH, new Raylib_cs.Color(120, 160, 220, 255));
        title.Draw((int)(x + pad), (int)(y + pad), fs, new Raylib_cs.Color(140, 200, 255, 255));
        float lineY = y + pad + step;
        for (int i = first, drawn = 0; i < lines.Length && drawn < shownRows; i++)
        {
            wrapped[i].Draw(x + pad, lineY, step, Raylib_cs.Color.RayWhite);
            lineY += wrapped[i].Lines.Count * step;
            drawn += wrapped[i].Lines.Count;
        }
    }
}
