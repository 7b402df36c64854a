using Walkthrough.Core;

namespace Walkthrough.Tracking;

/// <summary>Spins its object at constant angular speeds about its own axes or the world's.</summary>
#pragma warning disable CA1707 // the name this component publishes
public sealed class Tw_rotateThis : Component
#pragma warning restore CA1707
{
#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>Degrees per second about the x axis.</summary>
    public float rotationSpeedX = 90f;

    /// <summary>Degrees per second about the y axis.</summary>
    public float rotationSpeedY;

    /// <summary>Degrees per second about the z axis.</summary>
    public float rotationSpeedZ;

    /// <summary>Turn about the object's own axes when set, about the world axes when clear.</summary>
    public bool local = true;
#pragma warning restore IDE1006

    protected override void OnFrame()
    {
        Vec3 v = new Vec3(rotationSpeedX, rotationSpeedY, rotationSpeedZ) * Time.FrameTime;
        Transform.Rotate(v, local ? Space.Self : Space.World);
    }
}
