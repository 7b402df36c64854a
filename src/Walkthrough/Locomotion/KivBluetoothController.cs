using Walkthrough.Core;
using Walkthrough.Platform;

namespace Walkthrough.Locomotion;

/// <summary>Walks the player by the "Vertical" and "Horizontal" axes relative to the view, every frame (so gravity always acts).</summary>
public sealed class KivBluetoothController : KivWalker
{
#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>Speed at full deflection of a gamepad axis, m/s.</summary>
    public float speed = 3f;
#pragma warning restore IDE1006

    protected override void OnFrame()
    {
        if (!Ready()) return;
        float v = Runtime.Input.GetAxis("Vertical");
        float h = Runtime.Input.GetAxis("Horizontal");
        Vec3 dir = Vec3.Transform(new Vec3(0f, 0f, 1f) * v + new Vec3(1f, 0f, 0f) * h, vrCamera!.Transform.Rotation);
        myCC!.SimpleMove(speed * dir);
    }
}
