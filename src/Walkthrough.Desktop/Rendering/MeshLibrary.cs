using System.Numerics;
using Raylib_cs;
using Walkthrough.Platform.Rendering;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// The GPU meshes of the built-in primitives, made once per window. Sizes follow the world's
/// unit shapes: cube 1 m, sphere 1 m across, cylinder and capsule 1 m across and 2 m tall,
/// plane 10 × 10 m facing up, quad 1 × 1 m facing −z. All are centred on the origin except the
/// plane and quad, which lie in their object's origin plane.
/// </summary>
public sealed unsafe class MeshLibrary : IDisposable
{
    private readonly Mesh[] meshes = new Mesh[(int)PrimitiveType.Quad + 1];
    private readonly bool[] made = new bool[(int)PrimitiveType.Quad + 1];
    private readonly (Vec3 Min, Vec3 Max)[] bounds = new (Vec3, Vec3)[(int)PrimitiveType.Quad + 1];

    /// <summary>The mesh of a primitive; false for <see cref="PrimitiveType.None"/> or an out-of-range value.</summary>
    public bool TryGet(PrimitiveType type, out Mesh mesh)
    {
        int i = (int)type;
        mesh = default;
        if (i <= 0 || i >= meshes.Length) return false;
        if (!made[i])
        {
            meshes[i] = Build(type);
            made[i] = true;
            // The box in the world's handedness: the GL-local box with z mirrored.
            BoundingBox box = Raylib.GetMeshBoundingBox(meshes[i]);
            bounds[i] = (new Vec3(box.Min.X, box.Min.Y, -box.Max.Z), new Vec3(box.Max.X, box.Max.Y, -box.Min.Z));
        }
        mesh = meshes[i];
        return true;
    }

    /// <summary>The box around a primitive's mesh in its object's frame (world handedness); false as for <see cref="TryGet"/>.</summary>
    public bool TryGetBounds(PrimitiveType type, out Vec3 min, out Vec3 max)
    {
        min = max = default;
        if (!TryGet(type, out _)) return false;
        (min, max) = bounds[(int)type];
        return true;
    }

    private static Mesh Build(PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Cube:
                return Raylib.GenMeshCube(1f, 1f, 1f);
            case PrimitiveType.Plane:
                return Raylib.GenMeshPlane(10f, 10f, 4, 4);
            case PrimitiveType.Cylinder:
                Mesh c = Raylib.GenMeshCylinder(0.5f, 2f, 24);
                for (int v = 0; v < c.VertexCount; v++) c.Vertices[v * 3 + 1] -= 1f;
                Raylib.UpdateMeshBuffer(c, 0, c.Vertices, c.VertexCount * 3 * sizeof(float), 0);
                return c;
            // 16 rings of 24 segments: round to the eye at the sizes scenes use (knobs to pond stones), at half the
            // triangles of 24 × 32, which a software renderer pays for in every frame.
            case PrimitiveType.Sphere:
                return LatLong(0.5f, 0f, 16, 24);
            case PrimitiveType.Capsule:
                return LatLong(0.5f, 0.5f, 16, 24);
            case PrimitiveType.Quad:
                var q = new MeshBuilder();
                var n = new Vector3(0, 0, 1);
                q.Quad(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0), n);
                return q.Upload();
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "no mesh for this primitive");
        }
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
        for (int i = 0; i < meshes.Length; i++)
            if (made[i]) Raylib.UnloadMesh(meshes[i]);
        Array.Clear(made);
    }
}
