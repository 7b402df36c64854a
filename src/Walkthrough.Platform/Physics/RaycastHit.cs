using Walkthrough.Core;

namespace Walkthrough.Platform.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vec3 point, Vec3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }

    /// <summary>The scene object carrying the collider.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>World point of the hit, metres.</summary>
    public Vec3 Point { get; }

    /// <summary>Unit surface normal at the hit, pointing back towards the ray's origin side.</summary>
    public Vec3 Normal { get; }

    /// <summary>Distance from the ray's origin to the hit, metres.</summary>
    public float Distance { get; }
}
