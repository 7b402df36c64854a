using Jitter2.Collision.Shapes;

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

    internal override bool BuildShapes(Vec3 scale, List<RigidBodyShape> shapes)
    {
        Vec3 s = JitterMath.Abs(size * scale);
        var box = new BoxShape(Positive(s.X, "size x", 0.001f), Positive(s.Y, "size y", 0.001f), Positive(s.Z, "size z", 0.001f));
        shapes.Add(ShapeOffset.At(box, center * scale));
        return true;
    }
}
