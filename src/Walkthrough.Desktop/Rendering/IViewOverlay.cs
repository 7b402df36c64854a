using Raylib_cs;
using Walkthrough.Desktop.Overlays;

namespace Walkthrough.Desktop.Rendering;

/// <summary>Drawing that belongs inside each view (each eye in stereo): world-space text, the gaze reticle, and every text the user reads.</summary>
public interface IViewOverlay
{
    /// <summary>Draws in 2D over a finished view (<paramref name="view"/> 0 the plain view or the left eye, 1 the right eye) of <paramref name="width"/> × <paramref name="height"/> pixels seen through <paramref name="camera"/> projected with <paramref name="aspect"/>; text goes inside <paramref name="text"/>.</summary>
    void DrawInView(int view, in Camera3D camera, float aspect, int width, int height, in TextSafeArea text);
}
