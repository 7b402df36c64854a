using Walkthrough.Core;

namespace Walkthrough.Platform.Physics;

/// <summary>Where a moving body was when it first entered the physics world: the pose it is returned to when it falls out of the world.</summary>
internal struct StartPose
{
    public bool IsSet;
    public Vec3 Position;
    public Quat Rotation;

    /// <summary>Keeps the transform's pose the first time it is called; later calls change nothing.</summary>
    public void TakeOnce(Transform t)
    {
        if (IsSet) return;
        IsSet = true;
        Position = t.Position;
        Rotation = t.Rotation;
    }
}
