using System.Diagnostics.CodeAnalysis;
using Raylib_cs;

namespace Walkthrough.Desktop.Overlays;

/// <summary>
/// The status line of each view: frames per second and frame time, the tracking in force, the walker chosen (in
/// scenes that offer several), the display mode and the help key. It has a band of its own, <see cref="BandRows"/>
/// rows at the top of the view's text area, and the scene's screen labels and buttons are laid out below it
/// (<see cref="SceneArea"/>). Its parts flow onto the band's rows (a part too wide for a row is shown without its
/// "tracking: " or "display: " prefix, then broken at its spaces), and onto one row more below the band where the
/// scene has no text there; where even that leaves no room, parts are left out, "F1: help" last (<see cref="Layout"/>). The scene's
/// world labels and buttons move with the view, so the line is never drawn over one: it shows in its band, or where
/// one of them lies there in as much room at the bottom of the text area (where the scene's screen text may lie as
/// well), and where both are taken it is not drawn until one frees
/// (a passing line's seconds wait meanwhile).
/// In the viewer mode, where the text area is the middle of the view, the line shows for a few seconds after
/// the scene starts or what it names changes, and again after the help closes (the help hides it while open), without the frame timing.
/// </summary>
public sealed class Hud
{
    private const float Size = 18f, Gap = 12f, Padding = 5f;
    private const int Parts = 5;

    /// <summary>Rows the line may take where the scene has no text in the row past its band.</summary>
    private const int MostRows = BandRows + 1;

    /// <summary>The parts left out, one more at a time, when the line has no room for all: "F1: help" (part 4) is never left out.</summary>
    private static readonly int[] dropOrder = [0, 3, 2, 1];

    /// <summary>Rows of the status line's band.</summary>
    public const int BandRows = 2;

    /// <summary>Seconds a passing status line stays after it last changed.</summary>
    public const float PassingSeconds = 6f;
    private float sinceChange;
    private bool passing, shown = true;
    private readonly NativeText timing = new(64);
    private readonly string[] texts = ["", "", "", "", "F1: help"];
    private readonly string[] bare = ["", "", "", "", "F1: help"];
    private readonly WrappedText[] wrapped = [new(), new(), new(), new(), new()];
    private readonly WrappedText[] wrappedBare = [new(), new(), new(), new(), new()];
    private readonly bool[] shownBare = new bool[Parts];
    private readonly float[] partX = new float[Parts], partY = new float[Parts], partW = new float[Parts], partH = new float[Parts];
    private readonly bool[] placed = new bool[Parts];
    private bool bottom, blocked;
    private int rows = BandRows;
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
        // A passing line left out for want of room waits: its time runs only while it shows.
        if (changed || hold) sinceChange = 0f;
        else if (!blocked && float.IsFinite(gameFrameTime) && gameFrameTime > 0f) sinceChange += gameFrameTime;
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
        bare[part] = value;
        return true;
    }

    /// <summary>What the line shows now, parts separated by two spaces (for tests and the log).</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "the line as text for tests and the log; drawing uses its parts")]
    public override string ToString() => string.Join("  ", new[] { timing.ToString(), texts[1], texts[2], texts[3], texts[4] }.Where(t => t.Length > 0));

    /// <summary>The height of the status line's band in a text area, view pixels.</summary>
    public static float BandHeight(in TextSafeArea area)
    {
        int fs = area.FontPixels(Size);
        float pad = area.Pixels(Padding);
        return BandRows * (fs + 3f * pad);
    }

    /// <summary>
    /// The part of a text area the scene's screen labels and buttons are laid out in: all of it below the status
    /// line's band, with its middle row (viewport y 0.5) kept at the text area's middle, the view's centre, so what a
    /// scene puts at the centre stays where the gaze is.
    /// </summary>
    public static TextSafeArea SceneArea(in TextSafeArea area)
    {
        float band = MathF.Min(BandHeight(area), area.Height * 0.25f);
        return area with { Y = area.Y + band, Height = area.Height - band, Middle = area.Y + area.Height * 0.5f };
    }

    /// <summary>Whether the line was left out of the last view laid out, for lack of a band free of the scene's text.</summary>
    public bool Blocked => blocked;

    /// <summary>
    /// Places the parts in the band at the top of the text area, or at its bottom where the scene's text
    /// (<paramref name="scene"/>, laid out in this view) lies in the top one, or nowhere where both are taken. Parts that
    /// do not all fit the band's rows (four of them in a lens's narrow area) take one row more below it where the scene
    /// has no text there; where it has, parts are left out, the frame timing first, then the display, the walker and
    /// the tracking, and "F1: help" last of all.
    /// <paramref name="decide"/> is true for the first view of a frame; the others (the right eye) take its choice,
    /// so both eyes show the line in the same place. Returns the y below the line (below its band at the least).
    /// </summary>
    public float Layout(in TextSafeArea area, IReadOnlyList<LaidOut> scene, bool decide)
    {
        float band = MathF.Min(BandHeight(area), area.Height * 0.25f);
        if (!Visible || !shown) return area.Y + band;
        if (decide)
        {
            bottom = false;
            blocked = false;
            rows = BandRows;
            int left = Fit(area, area.Y, rows);
            if (left > 0)
            {
                // The row past the band lies in the scene's area: taken only while none of the scene's text is there,
                // and when it shows more of the line (a part two rows high, a phone's address, leaves less room).
                rows = MostRows;
                if (Fit(area, area.Y, rows) >= left || Covers(scene))
                {
                    rows = BandRows;
                    Fit(area, area.Y, rows);
                }
            }
            if (Covers(scene))
            {
                bottom = true;
                rows = BandRows;
                Fit(area, area.Bottom - band, rows);
                blocked = Covers(scene);
            }
        }
        else Fit(area, bottom ? area.Bottom - band : area.Y, rows);
        float below = area.Y + band;
        if (!bottom && !blocked)
            for (int i = 0; i < Parts; i++)
                if (placed[i]) below = MathF.Max(below, partY[i] + partH[i] + area.Pixels(Padding));
        return below;
    }

    /// <summary>
    /// Places the parts in at most <paramref name="rowCount"/> rows from <paramref name="top"/>, leaving parts out in
    /// the drop order until the rest fit; returns how many were left out (one more than can be when even "F1: help"
    /// has no room).
    /// </summary>
    private int Fit(in TextSafeArea area, float top, int rowCount)
    {
        for (int dropped = 0; ; dropped++)
        {
            if (Place(area, top, rowCount, dropped)) return dropped;
            if (dropped == dropOrder.Length) return dropped + 1;
        }
    }

    /// <summary>Places the parts but the first <paramref name="dropped"/> of the drop order; false when one of those left in had no room.</summary>
    private bool Place(in TextSafeArea area, float top, int rowCount, int dropped)
    {
        int fs = area.FontPixels(Size);
        float gap = area.Pixels(Gap), pad = area.Pixels(Padding), step = fs + pad;
        int inner = Math.Max(fs, (int)(area.Width - 2f * pad));
        float x = area.X, y = top, rowBottom = top;
        int row = 0;
        bool all = true;
        for (int i = 0; i < Parts; i++)
        {
            placed[i] = false;
            if (Dropped(i, dropped)) continue;
            float w, h;
            int lines = 1;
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
                // Kept in a wrapping of its own, so a line shown bare is not broken again every frame.
                shownBare[i] = part.Lines.Count > 1;
                if (shownBare[i]) part = wrappedBare[i].Set(bare[i], inner, fs);
                lines = part.Lines.Count;
                w = part.Widest;
                h = lines * step - pad;
            }
            w += 2f * pad;
            float px = x, py = y;
            int prow = row;
            if (px > area.X && px + w > area.Right)
            {
                px = area.X;
                py = rowBottom + pad;
                prow++;
            }
            if (prow + lines > rowCount)
            {
                all = false;
                continue;
            }
            x = px;
            y = py;
            row = prow;
            placed[i] = true;
            partX[i] = x;
            partY[i] = y;
            partW[i] = w;
            partH[i] = i == 0 ? fs + 2f * pad : lines * step + pad;
            rowBottom = MathF.Max(rowBottom, y + h + 2f * pad);
            if (lines > 1) row += lines - 1;
            x += w + gap;
        }
        return all;
    }

    private static bool Dropped(int part, int dropped)
    {
        for (int k = 0; k < dropped && k < dropOrder.Length; k++)
            if (dropOrder[k] == part) return true;
        return false;
    }

    private bool Covers(IReadOnlyList<LaidOut> scene)
    {
        for (int i = 0; i < Parts; i++)
        {
            if (!placed[i]) continue;
            var rect = new Rectangle(partX[i], partY[i], partW[i], partH[i]);
            for (int k = 0; k < scene.Count; k++)
                if (LaidOut.Overlap(rect, scene[k].Rect)) return true;
        }
        return false;
    }

    /// <summary>Adds where the parts were last laid out (nothing when the line is hidden or left out) to <paramref name="laidOut"/>.</summary>
    public void AddLaidOut(List<LaidOut> laidOut)
    {
        if (!Visible || !shown || blocked) return;
        for (int i = 0; i < Parts; i++)
            if (placed[i]) laidOut.Add(new LaidOut(null, i == 0 ? "timing" : texts[i], new Rectangle(partX[i], partY[i], partW[i], partH[i])));
    }

    /// <summary>Draws the parts where the last <see cref="Layout"/> of this area placed them.</summary>
    public void Draw(in TextSafeArea area)
    {
        if (!Visible || !shown || blocked) return;
        int fs = area.FontPixels(Size);
        float pad = area.Pixels(Padding), step = fs + pad;
        var back = new Raylib_cs.Color(0, 0, 0, 160);
        var green = new Raylib_cs.Color(180, 255, 180, 255);
        if (placed[0] && timing.Length > 0)
        {
            Raylib.DrawRectangle((int)partX[0], (int)partY[0], (int)partW[0], (int)partH[0], back);
            timing.Draw((int)(partX[0] + pad), (int)(partY[0] + pad), fs, green);
        }
        for (int i = 1; i < Parts; i++)
        {
            if (!placed[i] || texts[i].Length == 0) continue;
            WrappedText part = shownBare[i] ? wrappedBare[i] : wrapped[i];
            Raylib.DrawRectangle((int)partX[i], (int)partY[i], (int)partW[i], (int)partH[i], back);
            part.Draw(partX[i] + pad, partY[i] + pad, step, i == Parts - 1 ? new Raylib_cs.Color(235, 235, 235, 255) : green);
        }
    }
}
