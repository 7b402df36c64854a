using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;

namespace Walkthrough.Locomotion;

/// <summary>
/// Walks like <see cref="KivAutowalk"/> (horizontal part of the view direction) and jumps while the
/// user looks up within [<see cref="jumpMinToggleAngle"/>, <see cref="jumpMaxToggleAngle"/>]; keeps its own vertical speed.
/// </summary>
#pragma warning disable CA1708 // allowedToMove and AllowedToMove are both names this component publishes
public sealed class KivAdvancedWalk : KivWalker
#pragma warning restore CA1708
{
#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>Walking speed along the camera forward (horizontal part), m/s.</summary>
    public float speed = 3f;

    /// <summary>Whether the selection button may switch walking.</summary>
    public bool allowedToMove = true;

    /// <summary>Whether looking up makes the player jump.</summary>
    public bool jumpEnabled = true;

    /// <summary>Upward speed at the start of a jump, m/s.</summary>
    public float jumpSpeed = 10f;

    /// <summary>Lowest pitch value of the jump range, degrees (300: looking up 60°).</summary>
    public float jumpMinToggleAngle = 300f;

    /// <summary>Highest pitch value of the jump range, degrees (330: looking up 30°).</summary>
    public float jumpMaxToggleAngle = 330f;
#pragma warning restore IDE1006

    /// <summary>The id of the help's line for jumping by looking up.</summary>
    public const string LookJumpControl = "look-jump";

    private float vSpeed;

    /// <summary>Whether walking is switched on.</summary>
    public bool IsWalking => moveForward;

    /// <summary>The player's own vertical speed, m/s.</summary>
    public float VerticalSpeed => vSpeed;

    /// <summary>Forbids (false: also stops at once) or allows walking by the selection button.</summary>
    public void AllowedToMove(bool status)
    {
        allowedToMove = status;
        if (!status) moveForward = false;
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.GetButtonDown("Fire1") && allowedToMove) moveForward = !moveForward;
        if (!Ready()) return;
        Transform cam = vrCamera!.Transform;
        Vec3 move = Vec3.Zero;
        if (moveForward) move = cam.Forward * speed;
        if (jumpEnabled && myCC!.IsGrounded)
        {
            vSpeed = 0f;
            float pitch = cam.EulerAngles.X;
            if (jumpMinToggleAngle <= pitch && pitch <= jumpMaxToggleAngle) vSpeed = jumpSpeed;
        }
        float dt = Time.FrameTime;
        vSpeed += Runtime.Physics.Gravity.Y * dt;
        myCC!.Move(new Vec3(move.X, vSpeed, move.Z) * dt);
    }

    /// <summary>The selection button starts and stops the walk; looking up jumps.</summary>
    public override void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        if (allowedToMove) controls.Add(ToggleWalkControl, controls.Button("Fire1"), "start or stop walking the way you look");
        if (jumpEnabled) controls.Add(LookJumpControl, "Look up (30 to 60 degrees)", "jump");
    }
}
