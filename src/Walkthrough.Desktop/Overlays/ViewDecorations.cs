using System.Numerics;
using Raylib_cs;
using Walkthrough.Desktop.Rendering;

namespace Walkthrough.Desktop.Overlays;

/// <summary>What is drawn inside every view: the runtime's labels and buttons, and the gaze reticle at the view's centre, whose ring fills while a dwell runs.</summary>
public sealed class ViewDecorations : IViewOverlay
{
    private readonly UiOverlay ui;

    public ViewDecorations(UiOverlay ui) => this.ui = ui;

    /// <summary>Whether the reticle is shown.</summary>
    public bool ShowReticle { get; set; } = true;

    /// <summary>Progress of the dwell on the object under the pointer, 0 to 1; 0 when none runs.</summary>
    public float DwellFraction { get; set; }

    /// <summary>Whether the pointer is over something that reacts to gaze (the reticle grows).</summary>
    public bool OverTarget { get; set; }

    public void DrawInView(in Camera3D camera, float aspect, int width, int height)
    {
        ui.Draw(camera, aspect, width, height);
        if (!ShowReticle) return;
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        float scale = height / 720f;
        float inner = (OverTarget ? 9f : 5f) * scale, outer = (OverTarget ? 14f : 8f) * scale;
        Raylib.DrawRing(centre, inner, outer, 0f, 360f, 36, new Raylib_cs.Color(255, 255, 255, 150));
        float f = Math.Clamp(DwellFraction, 0f, 1f);
        if (f > 0f) Raylib.DrawRing(centre, inner - 1f, outer + 2f * scale, -90f, -90f + 360f * f, 36, new Raylib_cs.Color(80, 200, 255, 255));
        Raylib.DrawCircleV(centre, 1.8f * scale, Raylib_cs.Color.White);
    }
}
