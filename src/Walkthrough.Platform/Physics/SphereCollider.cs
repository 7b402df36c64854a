namespace Walkthrough.Platform.Physics;

/// <summary>A sphere collider; its radius is scaled by the largest axis of the object's lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vec3 center;
    private float radius = 0.5f;

    /// <summary>Centre of the sphere in the object's local frame, metres.</summary>
    public Vec3 Center
    {
        get => center;
        set { center = value; SizeChanged(); }
    }

    /// <summary>Radius in metres before scaling.</summary>
    public float Radius
    {
        get => radius;
        set { radius = value; SizeChanged(); }
    }

    internal override bool Describe(Vec3 scale, out ColliderGeometry geometry)
    {
        Vec3 a = JitterMath.Abs(scale);
        float r = Positive(radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), "radius", 0.001f);
        geometry = ColliderGeometry.Sphere(center * scale, r);
        return true;
    }
}
