/*
 * Builds the vertex and index arrays of four shapes once, when the static fields initialise, and
 * answers lookups from those fields. Flat faces go through AddQuad and the sphere through a grid
 * of rings; both end in AddTriangle, which alone writes indices and settles the winding. A
 * triangle's vertices must therefore be in the list before it is added. Callers receive the shared
 * arrays themselves, so writing to one changes the shape for later lookups.
 */
using Walkthrough.Platform.Rendering;

namespace Walkthrough.Platform.Physics;

/// <summary>Collision triangles of the built-in primitives, outward facing, in the primitive's local frame.</summary>
internal static class PrimitiveMeshes
{
    private static readonly (Vec3[] Vertices, int[] Indices) cube = Cube();
    private static readonly (Vec3[] Vertices, int[] Indices) plane = Quad(new Vec3(-5f, 0f, -5f), new Vec3(10f, 0f, 0f), new Vec3(0f, 0f, 10f), Vec3.UnitY);
    private static readonly (Vec3[] Vertices, int[] Indices) quad = Quad(new Vec3(-0.5f, -0.5f, 0f), new Vec3(1f, 0f, 0f), new Vec3(0f, 1f, 0f), -Vec3.UnitZ);
    private static readonly (Vec3[] Vertices, int[] Indices) sphere = Sphere(0.5f, 16, 10);

    /// <summary>The triangles of a primitive: cube 1 m, plane 10 × 10 m facing up, quad 1 × 1 m facing −z, sphere of radius 0.5 m.</summary>
    public static bool TryGet(PrimitiveType type, out Vec3[] vertices, out int[] indices)
    {
        (Vec3[] Vertices, int[] Indices) m;
        switch (type)
        {
            case PrimitiveType.Cube: m = cube; break;
            case PrimitiveType.Plane: m = plane; break;
            case PrimitiveType.Quad: m = quad; break;
            case PrimitiveType.Sphere: m = sphere; break;
            // Other types yield empty arrays rather than null, along with false.
            default:
                vertices = Array.Empty<Vec3>();
                indices = Array.Empty<int>();
                return false;
        }
        vertices = m.Vertices;
        indices = m.Indices;
        return true;
    }

    private static (Vec3[], int[]) Cube()
    {
        var v = new List<Vec3>();
        var i = new List<int>();
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vec3 n = Axis(axis) * sign;
                // Taking the next two axes cyclically spans the face: for axis 1 (y), u is z and w
                // is x.
                Vec3 u = Axis((axis + 1) % 3);
                Vec3 w = Axis((axis + 2) % 3);
                Vec3 origin = n * 0.5f - u * 0.5f - w * 0.5f;
                AddQuad(v, i, origin, u, w, n);
            }
        }
        return (v.ToArray(), i.ToArray());
    }

    private static (Vec3[], int[]) Quad(Vec3 origin, Vec3 u, Vec3 w, Vec3 facing)
    {
        var v = new List<Vec3>();
        var i = new List<int>();
        AddQuad(v, i, origin, u, w, facing);
        return (v.ToArray(), i.ToArray());
    }

    private static (Vec3[], int[]) Sphere(float radius, int segments, int rings)
    {
        var v = new List<Vec3>();
        var i = new List<int>();
        // Both poles are full rows of coinciding points, so every row has the same stride: 16
        // segments and 10 rings give 11 × 16 = 176 vertices.
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                v.Add(new Vec3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * radius);
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // The modulo joins the last segment to the first without duplicate seam vertices:
                // in row 0 of 16, s = 15 gives a = 15, b = 0.
                int a = r * segments + s, b = r * segments + (s + 1) % segments;
                int c = a + segments, d = b + segments;
                // At a pole one edge of the cell shrinks to a point, so the triangle on that edge
                // is left out.
                if (r > 0) AddFacing(v, i, a, b, c);
                if (r < rings - 1) AddFacing(v, i, b, d, c);
            }
        }
        return (v.ToArray(), i.ToArray());
    }

    private static Vec3 Axis(int k) => k == 0 ? Vec3.UnitX : k == 1 ? Vec3.UnitY : Vec3.UnitZ;

    private static void AddQuad(List<Vec3> v, List<int> i, Vec3 origin, Vec3 u, Vec3 w, Vec3 facing)
    {
        // Indices count from the vertices already present, so the cube's second face starts at 4.
        int b = v.Count;
        v.Add(origin);
        v.Add(origin + u);
        v.Add(origin + u + w);
        v.Add(origin + w);
        AddTriangle(v, i, b, b + 1, b + 2, facing);
        AddTriangle(v, i, b, b + 2, b + 3, facing);
    }

    /// <summary>Adds a sphere triangle facing away from the centre.</summary>
    private static void AddFacing(List<Vec3> v, List<int> i, int a, int b, int c) => AddTriangle(v, i, a, b, c, (v[a] + v[b] + v[c]) / 3f);

    private static void AddTriangle(List<Vec3> v, List<int> i, int a, int b, int c, Vec3 facing)
    {
        Vec3 n = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
        // Swapping two corners reverses the winding. For the plane the cross product is (0, -100,
        // 0) against a facing of +y, so its triangles are swapped.
        if (Vec3.Dot(n, facing) < 0f) (b, c) = (c, b);
        i.Add(a);
        i.Add(b);
        i.Add(c);
    }
}
