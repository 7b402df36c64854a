using System.Numerics;
using Raylib_cs;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// Uploads triangles in the world's left-handed frame as Raylib meshes in GL-local coordinates (each point and normal
/// through <see cref="WorldToGl.Point"/>, each triangle's corner order turned round so it keeps facing out), split so
/// that no mesh holds more than 65,535 vertices (Raylib's 16-bit indices).
/// </summary>
public static unsafe class GlMeshUpload
{
    /// <summary>Most vertices one Raylib mesh can index.</summary>
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>Uploads the triangles as one or more meshes, added to <paramref name="into"/>; <paramref name="uvs"/> may be empty (zeros).</summary>
    public static void Upload(ReadOnlySpan<Vec3> positions, ReadOnlySpan<Vec3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices, List<Mesh> into, int maxVertices = MaxVertices) =>
        Upload(positions, normals, uvs, ReadOnlySpan<Color>.Empty, indices, into, maxVertices);

    /// <summary>Uploads the triangles with a colour per vertex (empty for none: the shader then takes white).</summary>
    public static void Upload(ReadOnlySpan<Vec3> positions, ReadOnlySpan<Vec3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices, List<Mesh> into, int maxVertices = MaxVertices)
    {
        if (indices.Length == 0) return;
        if (indices.Length / 3 * 3 != indices.Length) throw new ArgumentException("indices must come in threes", nameof(indices));
        if (maxVertices < 3 || maxVertices > MaxVertices) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        if (positions.Length <= maxVertices)
        {
            into.Add(Make(positions, normals, uvs, colors, indices, null));
            return;
        }
        var chunks = new List<(int[] Vertices, int[] Indices)>();
        Split(indices, positions.Length, maxVertices, chunks);
        foreach ((int[] vertices, int[] local) in chunks) into.Add(Make(positions, normals, uvs, colors, local, vertices));
    }

    /// <summary>
    /// Cuts triangles over <paramref name="vertexCount"/> vertices into runs, in order, that each use at most
    /// <paramref name="maxVertices"/> distinct vertices: per run, the vertices it uses (indices into the whole) and its
    /// triangles as indices into that list.
    /// </summary>
    public static void Split(ReadOnlySpan<int> indices, int vertexCount, int maxVertices, List<(int[] Vertices, int[] Indices)> chunks)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 3);
        var slot = new int[vertexCount];
        Array.Fill(slot, -1);
        var used = new List<int>(Math.Min(maxVertices, vertexCount));
        var local = new List<int>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
                if (slot[indices[t + k]] < 0) fresh++;
            if (used.Count + fresh > maxVertices)
            {
                chunks.Add((used.ToArray(), local.ToArray()));
                foreach (int v in used) slot[v] = -1;
                used.Clear();
                local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                if (slot[v] < 0)
                {
                    slot[v] = used.Count;
                    used.Add(v);
                }
                local.Add(slot[v]);
            }
        }
        if (local.Count > 0) chunks.Add((used.ToArray(), local.ToArray()));
    }

    /// <summary>One mesh of the vertices <paramref name="vertices"/> (all of them when null) and indices into that list.</summary>
    private static Mesh Make(ReadOnlySpan<Vec3> positions, ReadOnlySpan<Vec3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices, int[]? vertices)
    {
        int count = vertices?.Length ?? positions.Length;
        var mesh = new Mesh
        {
            VertexCount = count,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort))),
            Colors = colors.IsEmpty ? null : (byte*)Raylib.MemAlloc((uint)(count * 4)),
        };
        for (int i = 0; i < count; i++)
        {
            int v = vertices?[i] ?? i;
            Vector3 p = WorldToGl.Point(positions[v]);
            Vector3 n = v < normals.Length ? WorldToGl.Point(normals[v]) : Vector3.UnitY;
            Vector2 uv = v < uvs.Length ? uvs[v] : Vector2.Zero;
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X;
            mesh.Normals[i * 3 + 1] = n.Y;
            mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = uv.X;
            mesh.TexCoords[i * 2 + 1] = uv.Y;
            if (mesh.Colors != null)
            {
                Color c = colors[v];
                mesh.Colors[i * 4] = c.R;
                mesh.Colors[i * 4 + 1] = c.G;
                mesh.Colors[i * 4 + 2] = c.B;
                mesh.Colors[i * 4 + 3] = c.A;
            }
        }
        for (int i = 0; i < indices.Length; i += 3)
        {
            // Mirroring z turns the winding round; swapping two corners turns it back.
            mesh.Indices[i] = (ushort)indices[i];
            mesh.Indices[i + 1] = (ushort)indices[i + 2];
            mesh.Indices[i + 2] = (ushort)indices[i + 1];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
