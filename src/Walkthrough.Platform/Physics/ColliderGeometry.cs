namespace Walkthrough.Platform.Physics;

/// <summary>
/// The solid of one collider as the physics world holds it, in our own types: its kind and sizes, where it stands
/// (its body's world position and rotation, and the solid's centre in the body's frame), the box around it that the
/// world's broad phase uses, and for a triangle mesh its triangles in the body's frame. Colliders describe their
/// solid at the body's origin (<see cref="Collider.Describe"/>); <see cref="PhysicsWorld.TryGetGeometry"/> gives it
/// placed in the world. A value: it holds where the collider was when it was taken, and shares the triangle array
/// with the collider (read only; valid until the collider's shape is rebuilt).
/// </summary>
internal readonly struct ColliderGeometry
{
    private readonly Vec3[]? triangles;
    private readonly int triangleCount;

    private ColliderGeometry(Collider? collider, ColliderShape shape, Vec3 localCenter, Vec3 halfExtents, float radius, float halfLength,
        Vec3[]? triangles, int triangleCount, Vec3 position, Quat rotation, Vec3 boundsMin, Vec3 boundsMax)
    {
        Collider = collider;
        Shape = shape;
        LocalCenter = localCenter;
        HalfExtents = halfExtents;
        Radius = radius;
        HalfLength = halfLength;
        this.triangles = triangles;
        this.triangleCount = triangleCount;
        Position = position;
        Rotation = rotation;
        BoundsMin = boundsMin;
        BoundsMax = boundsMax;
    }

    /// <summary>A box of half extents <paramref name="halfExtents"/> centred at <paramref name="center"/> in the body's frame.</summary>
    public static ColliderGeometry Box(Vec3 center, Vec3 halfExtents) =>
        new(null, ColliderShape.Box, center, halfExtents, 0f, 0f, null, 0, Vec3.Zero, Quat.Identity, Vec3.Zero, Vec3.Zero);

    /// <summary>A sphere centred at <paramref name="center"/> in the body's frame.</summary>
    public static ColliderGeometry Sphere(Vec3 center, float radius) =>
        new(null, ColliderShape.Sphere, center, Vec3.Zero, radius, 0f, null, 0, Vec3.Zero, Quat.Identity, Vec3.Zero, Vec3.Zero);

    /// <summary>A capsule along the body's y axis centred at <paramref name="center"/>, with <paramref name="halfLength"/> of straight part either side.</summary>
    public static ColliderGeometry Capsule(Vec3 center, float radius, float halfLength) =>
        new(null, ColliderShape.Capsule, center, Vec3.Zero, radius, halfLength, null, 0, Vec3.Zero, Quat.Identity, Vec3.Zero, Vec3.Zero);

    /// <summary>The first <paramref name="count"/> triangles of <paramref name="corners"/> (three corners each, in the body's frame); the array is kept, not copied.</summary>
    public static ColliderGeometry Mesh(Vec3[] corners, int count)
    {
        ArgumentNullException.ThrowIfNull(corners);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(3 * count, corners.Length);
        return new(null, ColliderShape.TriangleMesh, Vec3.Zero, Vec3.Zero, 0f, 0f, corners, count, Vec3.Zero, Quat.Identity, Vec3.Zero, Vec3.Zero);
    }

    /// <summary>This solid on <paramref name="collider"/>'s body at a world pose, inside the world box from <paramref name="boundsMin"/> to <paramref name="boundsMax"/>.</summary>
    public ColliderGeometry Placed(Collider collider, Vec3 position, Quat rotation, Vec3 boundsMin, Vec3 boundsMax) =>
        new(collider, Shape, LocalCenter, HalfExtents, Radius, HalfLength, triangles, triangleCount, position, rotation, boundsMin, boundsMax);

    /// <summary>How far the solid reaches from its body's origin, metres (the farthest corner of a mesh; NaN or infinite for sizes that are not numbers).</summary>
    public float Reach()
    {
        float centre = LocalCenter.Length();
        switch (Shape)
        {
            case ColliderShape.Box: return centre + HalfExtents.Length();
            case ColliderShape.Sphere: return centre + Radius;
            case ColliderShape.Capsule: return centre + Radius + HalfLength;
            default:
                float far = 0f;
                foreach (Vec3 p in Triangles)
                {
                    float d = p.LengthSquared();
                    if (!(d <= far)) far = d;
                }
                return MathF.Sqrt(far);
        }
    }

    /// <summary>The collider this is the solid of (null while it is only described, not yet placed).</summary>
    public Collider? Collider { get; }

    /// <summary>What kind of solid it is.</summary>
    public ColliderShape Shape { get; }

    /// <summary>The solid's centre in the body's frame (the collider's centre, scaled), metres; zero for a triangle mesh.</summary>
    public Vec3 LocalCenter { get; }

    /// <summary>Half the box's extents along the body's axes, metres (box only).</summary>
    public Vec3 HalfExtents { get; }

    /// <summary>Radius of the sphere or capsule, metres.</summary>
    public float Radius { get; }

    /// <summary>Half the length of the capsule's straight part, along the body's y axis, metres.</summary>
    public float HalfLength { get; }

    /// <summary>How many triangles a triangle mesh has (0 for other shapes).</summary>
    public int TriangleCount => triangleCount;

    /// <summary>The array the triangles are kept in (shared with the collider until its shape is rebuilt), to tell two descriptions of one build apart from two builds.</summary>
    internal object? TriangleStore => triangles;

    /// <summary>The triangles' corners in the body's frame, three per triangle, metres.</summary>
    public ReadOnlySpan<Vec3> Triangles => triangles.AsSpan(0, 3 * triangleCount);

    /// <summary>World position of the body's origin, metres.</summary>
    public Vec3 Position { get; }

    /// <summary>World rotation of the body.</summary>
    public Quat Rotation { get; }

    /// <summary>Lowest corner of the world box around the solid, metres (as the broad phase has it: a little larger than the solid).</summary>
    public Vec3 BoundsMin { get; }

    /// <summary>Highest corner of the world box around the solid, metres.</summary>
    public Vec3 BoundsMax { get; }

    /// <summary>The world position of the solid's centre.</summary>
    public Vec3 Center => Rotate(Rotation, LocalCenter) + Position;

    /// <summary>The world point at <paramref name="local"/> from the solid's centre, along the body's axes.</summary>
    public Vec3 ToWorld(Vec3 local) => Rotate(Rotation, local + LocalCenter) + Position;

    /// <summary>The world direction of <paramref name="local"/>, a direction in the body's frame.</summary>
    public Vec3 Direction(Vec3 local) => Rotate(Rotation, local);

    /// <summary>Triangle <paramref name="index"/> of a triangle mesh in world coordinates.</summary>
    public void GetTriangle(int index, out Vec3 a, out Vec3 b, out Vec3 c)
    {
        ReadOnlySpan<Vec3> corners = Triangles.Slice(3 * index, 3);
        a = Rotate(Rotation, corners[0]) + Position;
        b = Rotate(Rotation, corners[1]) + Position;
        c = Rotate(Rotation, corners[2]) + Position;
    }

    /// <summary>
    /// Turns v by the unit quaternion q, with the same operations, in the same order, as the physics library places
    /// its shapes, so that a solid read from here lies exactly where the library collides with it.
    /// </summary>
    public static Vec3 Rotate(Quat q, Vec3 v)
    {
        float tx = 2f * (q.Y * v.Z - q.Z * v.Y);
        float ty = 2f * (q.Z * v.X - q.X * v.Z);
        float tz = 2f * (q.X * v.Y - q.Y * v.X);
        float cx = q.Y * tz - q.Z * ty;
        float cy = q.Z * tx - q.X * tz;
        float cz = q.X * ty - q.Y * tx;
        return new Vec3(v.X + q.W * tx + cx, v.Y + q.W * ty + cy, v.Z + q.W * tz + cz);
    }
}
