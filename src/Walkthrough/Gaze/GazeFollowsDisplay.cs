using Walkthrough.Core;
using Walkthrough.Platform;

namespace Walkthrough.Gaze;

/// <summary>
/// Keeps a gaze pointer on the middle of the view in a scene where the user changes the display mode (the menu):
/// once a change of the display device or of stereo has come into force, the pointer's point is computed again.
/// The gaze pointer itself computes its point only when it starts (and when the window is resized), so without
/// this, choosing a stereo mode in the menu would leave the pointer at the screen's centre, which in an eye's
/// image is its edge: what is selected would lie far beside the reticle.
/// </summary>
public sealed class GazeFollowsDisplay : Component
{
    /// <summary>The gaze pointer to keep on the middle of the view.</summary>
    public KivSimpleGazeInputModule? Pointer;

    private Action? onChanged;
    private bool changed;

    protected override void OnEnabled()
    {
        onChanged ??= () => changed = true;
        Runtime.Display.Changed += onChanged;
    }

    protected override void OnDisabled()
    {
        if (onChanged != null) Runtime.Display.Changed -= onChanged;
    }

    protected override void OnFrame()
    {
        if (!changed) return;
        changed = false;
        if (Pointer == null || Pointer.IsDestroyed)
        {
            Log.WarningOnce(this, static c => $"GazeFollowsDisplay on '{c.SceneObject.Path}': Pointer is not set; the gaze pointer keeps its point after a display change.");
            return;
        }
        Pointer.SetCenterOfScreen();
    }
}
