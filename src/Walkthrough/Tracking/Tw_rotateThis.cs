using Walkthrough.Platform;

namespace Walkthrough.Tracking;

/// <summary>Spins its object at constant angular speeds about its own axes or the world's.</summary>
public sealed class Tw_rotateThis : Component
{
    /// <summary>Degrees per second about the x axis.</summary>
    public float rotationSpeedX = 90f;

    /// <summary>Degrees per second about the y axis.</summary>
    public float rotationSpeedY;

    /// <summary>Degrees per second about the z axis.</summary>
    public float rotationSpeedZ;

    /// <summary>Turn about the object's own axes when set, about the world axes when clear.</summary>
    public bool local = true;

    protected override void OnFrame()
    {
        Vec3 v = new Vec3(rotationSpeedX, rotationSpeedY, rotationSpeedZ) * Time.FrameTime;
        Transform.Rotate(v, local ? Space.Self : Space.World);
    }
}
