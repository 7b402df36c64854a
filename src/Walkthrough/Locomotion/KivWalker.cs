using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Locomotion;

/// <summary>
/// What the gaze and gamepad walkers share: the character mover on the walker's own object and the main camera's
/// object, both taken once at start, and whether the walker is moving the player. A missing reference is reported
/// once and the walker then makes no move.
/// </summary>
public abstract class KivWalker : Component, IControlSource
{
    /// <summary>The id of the help's line for starting and stopping a walk with the selection button.</summary>
    public const string ToggleWalkControl = "toggle-walk";

    /// <summary>The character mover on this object, taken at start.</summary>
    private protected CharacterMover? myCC;

    /// <summary>The main camera's object, taken at start.</summary>
    private protected SceneObject? vrCamera;

    /// <summary>Whether the walker moves the player: switched on by the selection button, or (looking down) walked last frame.</summary>
    private protected bool moveForward;

    /// <summary>Takes the character mover on this object and the main camera's object.</summary>
    protected override void OnStart()
    {
        myCC = SceneObject.GetComponent<CharacterMover>();
        vrCamera = Runtime.Display.MainCamera?.SceneObject;
    }

    /// <summary>Switches moving on or off at each press of the selection button; gives whether the walker moves now.</summary>
    private protected bool SwitchedOn()
    {
        if (Runtime.Input.GetButtonDown("Fire1")) moveForward = !moveForward;
        return moveForward;
    }

    /// <summary>Whether both references are live; otherwise writes one warning (once) naming what is missing.</summary>
    private protected bool Ready()
    {
        bool moverOk = myCC != null && !myCC.IsDestroyed;
        bool cameraOk = vrCamera != null && !vrCamera.IsDestroyed;
        if (moverOk && cameraOk) return true;
        string what = !moverOk && !cameraOk ? "no CharacterMover on its object and no main camera"
            : !moverOk ? "no CharacterMover on its object" : "no main camera";
        Log.WarningOnce(this, what, static (w, missing) => $"{w.GetType().Name} on '{w.SceneObject.Path}': {missing}; it does not move the player.");
        return false;
    }

    /// <summary>Adds the controls this walker moves the player by.</summary>
    public abstract void ListControls(ControlList controls);
}
