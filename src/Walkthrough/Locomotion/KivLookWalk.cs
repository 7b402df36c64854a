using Walkthrough.Core;
using Walkthrough.Platform.Input;

namespace Walkthrough.Locomotion;

/// <summary>Walks the player along the view while the user looks down by at least <see cref="toggleAngle"/> (and less than straight down).</summary>
public sealed class KivLookWalk : KivWalker
{
#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>Smallest downward pitch at which the player walks, degrees.</summary>
    public float toggleAngle = 30f;

    /// <summary>Walking speed along the camera forward, m/s.</summary>
    public float speed = 3f;
#pragma warning restore IDE1006

    /// <summary>The id of the help's line for walking by looking down.</summary>
    public const string LookWalkControl = "look-walk";

    /// <summary>Whether the player walked in the last frame.</summary>
    public bool IsWalking => moveForward;

    protected override void OnFrame()
    {
        if (!Ready()) return;
        Transform cam = vrCamera!.Transform;
        float pitch = cam.EulerAngles.X;
        if (toggleAngle <= pitch && pitch < 90f)
        {
            moveForward = true;
            myCC!.SimpleMove(cam.Forward * speed);
        }
        else
        {
            moveForward = false;
        }
    }

    /// <summary>Looking down walks.</summary>
    public override void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        controls.Add(LookWalkControl, $"Look down ({toggleAngle:0} degrees or more)", "walk the way you look");
    }
}
