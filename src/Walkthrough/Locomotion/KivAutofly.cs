using Walkthrough.Core;
using Walkthrough.Platform.Input;

namespace Walkthrough.Locomotion;

/// <summary>Each press of the selection button switches flying along the view (up and down included, no gravity) on or off.</summary>
public sealed class KivAutofly : KivWalker
{
#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>Flying speed along the camera forward, m/s.</summary>
    public float speed = 10f;
#pragma warning restore IDE1006

    /// <summary>Whether flying is switched on.</summary>
    public bool IsFlying => moveForward;

    protected override void OnFrame()
    {
        if (!SwitchedOn() || !Ready()) return;
        myCC!.Move(vrCamera!.Transform.Forward * speed * Time.FrameTime);
    }

    /// <summary>The selection button starts and stops the flight.</summary>
    public override void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        controls.Add(ToggleWalkControl, controls.Button("Fire1"), "start or stop flying the way you look");
    }
}
