using Raylib_cs;
using Walkthrough.Platform.Input;

namespace Walkthrough.Desktop.Overlays;

/// <summary>
/// The help overlay (F1): the controls that act now (<see cref="Hosting.HostControls"/>), one line each, in a box
/// inside each view's text area. When they do not all fit, F1 turns to the next page and closes the help after the last.
/// </summary>
public sealed class HelpOverlay
{
    private const float Size = 18f, Padding = 14f, LineGap = 6f;
    private readonly NativeText title = new(96);
    private readonly List<WrappedText> wrapped = new();
    private string[] lines = [];
    private int page, pages = 1;

    public HelpOverlay() => SetControls([]);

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

    /// <summary>Lists these controls, one line each ("Keys: action"), from the first page.</summary>
    public void SetControls(IReadOnlyList<ControlHint> controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        lines = new string[controls.Count];
        for (int i = 0; i < controls.Count; i++) lines[i] = controls[i].ToString();
        wrapped.Clear();
        foreach (string _ in lines) wrapped.Add(new WrappedText());
        page = 0;
    }

    /// <summary>Draws the current page in an opaque box in the middle of the text area; returns the box (empty when the help is hidden).</summary>
    public Rectangle Draw(in TextSafeArea area)
    {
        if (!Visible) return default;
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
        Raylib.DrawRectangle((int)x, (int)y, (int)boxW, (int)boxH, new Raylib_cs.Color(10, 14, 24, 255));
        Raylib.DrawRectangleLines((int)x, (int)y, (int)boxW, (int)boxH, new Raylib_cs.Color(120, 160, 220, 255));
        title.Draw((int)(x + pad), (int)(y + pad), fs, new Raylib_cs.Color(140, 200, 255, 255));
        float lineY = y + pad + step;
        for (int i = first, drawn = 0; i < lines.Length && drawn < shownRows; i++)
        {
            wrapped[i].Draw(x + pad, lineY, step, Raylib_cs.Color.RayWhite);
            lineY += wrapped[i].Lines.Count * step;
            drawn += wrapped[i].Lines.Count;
        }
        return new Rectangle((int)x, (int)y, (int)boxW, (int)boxH);
    }
}
