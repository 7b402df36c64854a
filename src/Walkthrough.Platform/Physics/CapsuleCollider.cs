namespace Walkthrough.Platform.Physics;

/// <summary>A capsule collider along its object's local y axis; the radius scales with the larger of x and z.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vec3 center;
    private float radius = 0.5f;
    private float height = 2f;

    /// <summary>Centre of the capsule in the object's local frame, metres.</summary>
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

    /// <summary>Full height including both caps, metres before scaling; below twice the radius the capsule is a sphere.</summary>
    public float Height
    {
        get => height;
        set { height = value; SizeChanged(); }
    }

    internal override bool Describe(Vec3 scale, out ColliderGeometry geometry)
    {
        Vec3 a = JitterMath.Abs(scale);
        float r = Positive(radius * MathF.Max(a.X, a.Z), "radius", 0.001f);
        float h = height * a.Y;
        float length = float.IsFinite(h) ? MathF.Max(0f, h - 2f * r) : 0f;
        geometry = ColliderGeometry.Capsule(center * scale, r, length * 0.5f);
        return true;
    }
}
