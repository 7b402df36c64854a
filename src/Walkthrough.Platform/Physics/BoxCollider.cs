namespace Walkthrough.Platform.Physics;

/// <summary>A box collider, axis-aligned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 center;
    private Vec3 size = Vec3.One;

    /// <summary>Centre of the box in the object's local frame, metres.</summary>
    public Vec3 Center
    {
        get => center;
        set { center = value; SizeChanged(); }
    }

    /// <summary>Full extents of the box in the object's local frame, metres.</summary>
    public Vec3 Size
    {
        get => size;
        set { size = value; SizeChanged(); }
    }

    internal override bool Describe(Vec3 scale, out ColliderGeometry geometry)
    {
        Vec3 s = JitterMath.Abs(size * scale);
        var full = new Vec3(Positive(s.X, "size x", 0.001f), Positive(s.Y, "size y", 0.001f), Positive(s.Z, "size z", 0.001f));
        geometry = ColliderGeometry.Box(center * scale, full * 0.5f);
        return true;
    }
}
