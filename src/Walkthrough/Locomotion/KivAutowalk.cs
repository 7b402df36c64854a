using Walkthrough.Platform.Input;

namespace Walkthrough.Locomotion;

/// <summary>Each press of the selection button switches walking along the view on or off.</summary>
public sealed class KivAutowalk : KivWalker
{
#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>Walking speed along the camera forward, m/s.</summary>
    public float speed = 3f;
#pragma warning restore IDE1006

    /// <summary>Whether walking is switched on.</summary>
    public bool IsWalking => moveForward;

    protected override void OnFrame()
    {
        if (!SwitchedOn() || !Ready()) return;
        myCC!.SimpleMove(vrCamera!.Transform.Forward * speed);
    }

    /// <summary>The selection button starts and stops the walk.</summary>
    public override void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        controls.Add(ToggleWalkControl, controls.Button("Fire1"), "start or stop walking the way you look");
    }
}
