using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;

namespace Walkthrough.Locomotion;

/// <summary>Walks the player by the "Vertical" and "Horizontal" axes relative to the view, every frame (so gravity always acts).</summary>
public sealed class KivBluetoothController : KivWalker
{
#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>Speed at full deflection of a gamepad axis, m/s.</summary>
    public float speed = 3f;
#pragma warning restore IDE1006

    /// <summary>The id of the help's line for walking by keys or stick.</summary>
    public const string WalkKeysControl = "walk-keys";

    protected override void OnFrame()
    {
        if (!Ready()) return;
        float v = Runtime.Input.GetAxis("Vertical");
        float h = Runtime.Input.GetAxis("Horizontal");
        Vec3 dir = Vec3.Transform(new Vec3(0f, 0f, 1f) * v + new Vec3(1f, 0f, 0f) * h, vrCamera!.Transform.Rotation);
        myCC!.SimpleMove(speed * dir);
    }

    /// <summary>The "Vertical" and "Horizontal" axes walk.</summary>
    public override void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        controls.Add(WalkKeysControl, "W A S D or the gamepad's left stick", "walk and step sideways");
    }
}
