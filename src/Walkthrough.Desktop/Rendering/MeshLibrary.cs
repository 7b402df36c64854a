using System.Numerics;
using Raylib_cs;
using Walkthrough.Platform.Rendering;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// The GPU meshes of the built-in primitives, made once per window. Sizes follow the world's
/// unit shapes: cube 1 m, sphere 1 m across, cylinder and capsule 1 m across and 2 m tall,
/// plane 10 × 10 m facing up, quad 1 × 1 m facing −z. All are centred on the origin except the
/// plane and quad, which lie in their object's origin plane. Spheres and capsules come in the levels of detail of
/// <see cref="RoundDetail"/>; every other primitive has one mesh, the fewest triangles its shape needs.
/// </summary>
public sealed unsafe class MeshLibrary : IDisposable
{
    private const int Kinds = (int)PrimitiveType.Quad + 1;
    private readonly Mesh[,] meshes = new Mesh[Kinds, RoundDetail.Levels.Length];
    private readonly bool[,] made = new bool[Kinds, RoundDetail.Levels.Length];
    private readonly (Vec3 Min, Vec3 Max)[] bounds = new (Vec3, Vec3)[Kinds];

    /// <summary>Whether a primitive has levels of detail (spheres and capsules).</summary>
    public static bool IsRound(PrimitiveType type) => type is PrimitiveType.Sphere or PrimitiveType.Capsule;

    /// <summary>The finest mesh of a primitive; false for <see cref="PrimitiveType.None"/> or an out-of-range value.</summary>
    public bool TryGet(PrimitiveType type, out Mesh mesh) => TryGet(type, 0, out mesh);

    /// <summary>The mesh of a primitive at a level of detail (<see cref="RoundDetail"/>; shapes that are not round have only level 0, which any level gives).</summary>
    public bool TryGet(PrimitiveType type, int detail, out Mesh mesh)
    {
        int i = (int)type;
        mesh = default;
        if (i <= 0 || i >= Kinds) return false;
        int level = IsRound(type) ? Math.Clamp(detail, 0, RoundDetail.Levels.Length - 1) : 0;
        if (!made[i, level])
        {
            meshes[i, level] = Build(type, level);
            made[i, level] = true;
            if (level == 0)
            {
                // The box in the world's handedness: the GL-local box with z mirrored.
                BoundingBox box = Raylib.GetMeshBoundingBox(meshes[i, 0]);
                bounds[i] = (new Vec3(box.Min.X, box.Min.Y, -box.Max.Z), new Vec3(box.Max.X, box.Max.Y, -box.Min.Z));
            }
        }
        mesh = meshes[i, level];
        return true;
    }

    /// <summary>The box around a primitive's mesh in its object's frame (world handedness); false as for <see cref="TryGet(PrimitiveType, out Mesh)"/>.</summary>
    public bool TryGetBounds(PrimitiveType type, out Vec3 min, out Vec3 max)
    {
        min = max = default;
        if (!TryGet(type, out _)) return false;
        (min, max) = bounds[(int)type];
        return true;
    }

    private static Mesh Build(PrimitiveType type, int level)
    {
        (int rings, int segments) = RoundDetail.Levels[level];
        switch (type)
        {
            case PrimitiveType.Cube:
                return Raylib.GenMeshCube(1f, 1f, 1f);
            case PrimitiveType.Plane:
                return Raylib.GenMeshPlane(10f, 10f, 4, 4);
            case PrimitiveType.Cylinder:
                return Cylinder(0.5f, 2f, 24);
            // Level 0 is 16 rings of 24 segments: round to the eye at the sizes scenes use (knobs to pond stones) up close;
            // what is seen smaller takes a coarser level, which a software renderer pays much less for.
            case PrimitiveType.Sphere:
                return LatLong(0.5f, 0f, rings, segments);
            case PrimitiveType.Capsule:
                return LatLong(0.5f, 0.5f, rings, segments);
            case PrimitiveType.Quad:
                var q = new MeshBuilder();
                var n = new Vector3(0, 0, 1);
                q.Quad(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0), n);
                return q.Upload();
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "no mesh for this primitive");
        }
    }

    /// <summary>
    /// An upright cylinder of <paramref name="radius"/> and <paramref name="height"/> centred on the origin, in one stack:
    /// its side is straight, so more stacks would add triangles and change nothing drawn. Laid out as the window library's
    /// own cylinder was (side texture across the height and round the side, caps untextured), so images keep their place.
    /// </summary>
    private static Mesh Cylinder(float radius, float height, int segments)
    {
        var b = new MeshBuilder();
        float top = height * 0.5f, bottom = -top;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2f * MathF.PI * s / segments;
            var normal = new Vector3(MathF.Sin(theta), 0f, -MathF.Cos(theta));
            float v = (float)s / segments;
            b.Vertex(new Vector3(normal.X * radius, bottom, normal.Z * radius), normal, new Vector2(0f, v));
            b.Vertex(new Vector3(normal.X * radius, top, normal.Z * radius), normal, new Vector2(1f, v));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = 2 * s, c = a + 2;
            b.Triangle(a, a + 1, c);
            b.Triangle(c, a + 1, c + 1);
        }
        foreach ((float y, float ny) in new[] { (top, 1f), (bottom, -1f) })
        {
            var normal = new Vector3(0f, ny, 0f);
            int centre = b.Vertex(new Vector3(0f, y, 0f), normal, Vector2.Zero);
            for (int s = 0; s < segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                b.Vertex(new Vector3(MathF.Sin(theta) * radius, y, -MathF.Cos(theta) * radius), normal, Vector2.Zero);
            }
            for (int s = 0; s < segments; s++) b.Triangle(centre, centre + 1 + s, centre + 1 + (s + 1) % segments);
        }
        return b.Upload();
    }

    /// <summary>A latitude-longitude sphere of <paramref name="radius"/>; its halves pushed apart by ±<paramref name="halfStretch"/> make a capsule.</summary>
    private static Mesh LatLong(float radius, float halfStretch, int rings, int segments)
    {
        var b = new MeshBuilder();
        // Rings 0..rings from top to bottom; with a stretch, the equator ring appears twice (top and bottom half).
        int half = rings / 2;
        var ringY = new List<(float phi, float offset)>();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            if (halfStretch > 0 && i == half)
            {
                ringY.Add((phi, halfStretch));
                ringY.Add((phi, -halfStretch));
            }
            else ringY.Add((phi, i < half ? halfStretch : -halfStretch));
        }
        int cols = segments + 1;
        for (int r = 0; r < ringY.Count; r++)
        {
            (float phi, float offset) = ringY[r];
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var normal = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(normal * radius + new Vector3(0, offset, 0), normal, new Vector2((float)s / segments, (float)r / (ringY.Count - 1)));
            }
        }
        for (int r = 0; r < ringY.Count - 1; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * cols + s, bb = a + 1, c = a + cols, d = c + 1;
                b.Triangle(a, c, bb);
                b.Triangle(bb, c, d);
            }
        return b.Upload();
    }

    public void Dispose()
    {
        for (int i = 0; i < Kinds; i++)
            for (int level = 0; level < RoundDetail.Levels.Length; level++)
                if (made[i, level]) Raylib.UnloadMesh(meshes[i, level]);
        Array.Clear(made);
    }
}
