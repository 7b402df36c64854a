using System.Numerics;
using Raylib_cs;
using Walkthrough.Desktop.Rendering;

namespace Walkthrough.Desktop.Overlays;

/// <summary>
/// What is drawn inside every view (each eye in stereo): the comfort vignette over the scene, the runtime's labels
/// and buttons, the gaze reticle at the view's centre, whose ring fills while a dwell runs and whose outer ring fills
/// while the selection button is held to recentre, and the host's status line, plot, log and help, all inside the
/// view's text area. While the help shows it is the only text drawn.
/// </summary>
public sealed class ViewDecorations : IViewOverlay
{
    /// <summary>Outer radius of the reticle's ring as a share of the view's height (its width is a third of it).</summary>
    public const float RingRadiusShare = 0.025f;

    private readonly UiOverlay ui;

    /// <summary>Share of the hold below which the recentre ring is not shown (a press, not a hold).</summary>
    public const float HoldShownFrom = 0.1f;

    public ViewDecorations(UiOverlay ui, Hud hud, HelpOverlay help, PlotOverlay plot, LogOverlay log, ComfortVignette vignette)
    {
        this.ui = ui;
        Vignette = vignette;
        Hud = hud;
        Help = help;
        Plot = plot;
        Log = log;
    }

    /// <summary>The status line.</summary>
    public Hud Hud { get; }

    /// <summary>The help (F1).</summary>
    public HelpOverlay Help { get; }

    /// <summary>The live plot (F2).</summary>
    public PlotOverlay Plot { get; }

    /// <summary>The log overlay (`).</summary>
    public LogOverlay Log { get; }

    /// <summary>The comfort vignette.</summary>
    public ComfortVignette Vignette { get; }

    /// <summary>How far the selection button's hold has come towards recentring, 0 to 1; 0 when none runs.</summary>
    public float RecentreFraction { get; set; }

    /// <summary>Whether the reticle is shown (not when the scene draws a crosshair of its own, or has no gaze pointer); a running dwell shows it anyway.</summary>
    public bool ShowReticle { get; set; } = true;

    /// <summary>Progress of the dwell on the object under the pointer, 0 to 1; 0 when none runs.</summary>
    public float DwellFraction { get; set; }

    /// <summary>Where the scene's labels and buttons (<see cref="LaidOut.Owner"/> set), the status line's parts and the help's panel (<see cref="LaidOut.Help"/>) were laid out in view 0 (the left eye, or the plain view) and view 1 (the right eye) of the last frame.</summary>
    public IReadOnlyList<LaidOut> LaidOutIn(int view) => laidOut[view];

    private readonly List<LaidOut>[] laidOut = [new(), new()];
    private readonly List<LaidOut> sceneText = new();

    public void DrawInView(int view, in Camera3D camera, float aspect, int width, int height, in TextSafeArea text)
    {
        // The scene's screen text is laid out below the status line's band; its world text is where the world puts
        // it, and the status line keeps clear of it (Hud).
        Vignette.Draw(width, height);
        List<LaidOut> record = laidOut[view & 1];
        record.Clear();
        if (Help.Visible)
        {
            // The help is the only text over the view while it shows: the status line, the scene's labels and buttons,
            // the plot and the log wait under it, so none of them sticks out from behind its panel.
            if (ShowReticle || DwellFraction > 0f || RecentreFraction >= HoldShownFrom) DrawReticle(width, height);
            record.Add(new LaidOut(null, "help", Help.Draw(text)) { Help = true });
            return;
        }
        sceneText.Clear();
        ui.Draw(camera, aspect, width, height, Hud.SceneArea(text), sceneText);
        float below = Hud.Layout(text, sceneText, decide: view == 0);
        record.AddRange(sceneText);
        Hud.AddLaidOut(record);
        if (ShowReticle || DwellFraction > 0f || RecentreFraction >= HoldShownFrom) DrawReticle(width, height);
        Hud.Draw(text);
        Plot.Draw(text, below);
        Log.Draw(text);
    }

    private void DrawReticle(int width, int height)
    {
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        float outer = RingRadiusShare * height, inner = outer * (2f / 3f);
        Raylib.DrawRing(centre, inner, outer, 0f, 360f, 48, new Raylib_cs.Color(255, 255, 255, 140));
        float f = Math.Clamp(DwellFraction, 0f, 1f);
        if (f > 0f) Raylib.DrawRing(centre, inner, outer, -90f, -90f + 360f * f, 48, new Raylib_cs.Color(80, 200, 255, 255));
        float hold = Math.Clamp(RecentreFraction, 0f, 1f);
        if (hold >= HoldShownFrom)
        {
            // Just outside the dwell ring, so both can show at once.
            float holdInner = outer + 0.2f * (outer - inner), holdOuter = holdInner + (outer - inner);
            Raylib.DrawRing(centre, holdInner, holdOuter, 0f, 360f, 48, new Raylib_cs.Color(255, 255, 255, 90));
            Raylib.DrawRing(centre, holdInner, holdOuter, -90f, -90f + 360f * hold, 48, new Raylib_cs.Color(255, 190, 60, 255));
        }
        Raylib.DrawCircleV(centre, Math.Max(1.5f, 0.003f * height), Raylib_cs.Color.White);
    }
}
