using Walkthrough.Platform;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Locomotion;

/// <summary>
/// Shared lookups of the gaze and gamepad walkers: the character mover on the walker's own object
/// and the main camera's object, both taken once at start. A missing one is reported once and the
/// walker then makes no move.
/// </summary>
public abstract class KivWalker : Component
{

    /// <summary>Looks up the character mover on this object.</summary>
    protected CharacterMover? FindMover() => SceneObject.GetComponent<CharacterMover>();

    /// <summary>Looks up the main camera's scene object.</summary>
    protected SceneObject? FindCamera() => Runtime.Display.MainCamera?.SceneObject;

    /// <summary>Whether both references are live; otherwise writes one warning (once) naming what is missing.</summary>
    protected bool Ready(CharacterMover? mover, SceneObject? camera)
    {
        bool moverOk = mover != null && !mover.IsDestroyed;
        bool cameraOk = camera != null && !camera.IsDestroyed;
        if (moverOk && cameraOk) return true;
        string what = !moverOk && !cameraOk ? "no CharacterMover on its object and no main camera"
            : !moverOk ? "no CharacterMover on its object" : "no main camera";
        Log.WarningOnce(this, what, static (w, missing) => $"{w.GetType().Name} on '{w.SceneObject.Path}': {missing}; it does not move the player.");
        return false;
    }
}
