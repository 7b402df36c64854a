using System.Diagnostics;
using System.Numerics;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Models;

/// <summary>
/// Darkens what lies in corners, baked into the vertex colours when a model is opened: from each vertex, short rays
/// over the side its surface faces tell how much of the surroundings is near; the more is near, the less light
/// reaches it. For drawing, large triangles are first cut into pieces of about <see cref="PieceLength"/> metres (fewer
/// and larger pieces when the model would grow past <see cref="MaxVertices"/>), so the shade can vary across a wall
/// (<see cref="ModelMesh.DrawnAs"/>); colliders and the walkable surface keep the model's own triangles. It costs
/// open time, so it is bounded: models of more than <see cref="MaxTriangles"/> triangles are left as they are, and so
/// is any model whose baking runs past its time budget.
/// </summary>
public static class VertexOcclusion
{
    /// <summary>The largest model, in triangles, that is baked.</summary>
    public const int MaxTriangles = 200_000;

    /// <summary>Most vertices the baked meshes may have together after their triangles are cut.</summary>
    public const int MaxVertices = 400_000;

    /// <summary>The length triangles are cut to when the budget allows, metres.</summary>
    public const float PieceLength = 0.5f;

    /// <summary>How far the rays look, metres: nearer things darken more.</summary>
    public const float Reach = 1.0f;

    /// <summary>Rays per vertex.</summary>
    public const int Rays = 12;

    /// <summary>The most a vertex is darkened: its colour times (1 − this) when everything around is near.</summary>
    public const float Strength = 0.6f;

    private static readonly Vec3[] hemisphere = Hemisphere();

    /// <summary>
    /// The model with its corners darkened, as placed by <paramref name="toWorld"/>, or the model itself when it is too
    /// large or the bake takes longer than <paramref name="budget"/>. Nodes for which <paramref name="loose"/> says so
    /// (doors, markers) neither cast shade nor take it, as they move or go. A mesh drawn at several nodes is shaded
    /// where it is first drawn. <paramref name="seconds"/> is the time taken.
    /// </summary>
    public static Model Bake(Model model, Matrix4x4 toWorld, Func<ModelNode, bool> loose, TimeSpan budget, out double seconds)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(loose);
        long started = Stopwatch.GetTimestamp();
        seconds = 0;
        if (model.TriangleCount > MaxTriangles || model.TriangleCount == 0) return model;

        // What casts shade: every placed triangle of the parts that stay, in the world.
        var receivers = new Dictionary<ModelMesh, Matrix4x4>();
        var vertices = new List<Vec3>();
        var indices = new List<int>();
        foreach (ModelMeshPlacement p in model.Placements)
        {
            if (loose(p.Node)) continue;
            Matrix4x4 m = p.Node.ModelMatrix * toWorld;
            receivers.TryAdd(p.Mesh, m);
            int first = vertices.Count;
            foreach (Vec3 v in p.Mesh.Positions) vertices.Add(Vector3.Transform(v, m));
            foreach (int i in p.Mesh.Indices) indices.Add(first + i);
        }
        if (receivers.Count == 0) return model;
        var tree = new TriangleTree(vertices.ToArray(), indices.ToArray());

        // The piece length the vertex budget allows (in each mesh's own units: its placement may scale it).
        float length = PieceLength;
        while (true)
        {
            long total = 0;
            foreach ((ModelMesh mesh, Matrix4x4 m) in receivers) total += Tessellation.Estimate(mesh.Positions, mesh.Indices, length / ScaleOf(m)).Vertices;
            if (total <= MaxVertices) break;
            length *= 1.5f;
            if (length > 8f)
            {
                length = float.PositiveInfinity;
                break;
            }
        }

        var baked = new Dictionary<ModelMesh, ModelMesh>();
        foreach ((ModelMesh mesh, Matrix4x4 m) in receivers)
        {
            if (Stopwatch.GetElapsedTime(started) > budget) return model;
            baked[mesh] = Shade(mesh, m, length / ScaleOf(m), tree, started, budget) ?? mesh;
            if (Stopwatch.GetElapsedTime(started) > budget) return model;
        }
        seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        return model.WithMeshes(mesh => baked.TryGetValue(mesh, out ModelMesh? made) ? made : mesh);
    }

    /// <summary>The mesh cut and shaded, or null when the time ran out.</summary>
    private static ModelMesh? Shade(ModelMesh mesh, Matrix4x4 toWorld, float length, TriangleTree tree, long started, TimeSpan budget)
    {
        (Vec3[] p, Vec3[] n, Vector2[] uv, Color[] colors, int[] idx) = float.IsFinite(length)
            ? Tessellation.Cut(mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Colors, mesh.Indices, length)
            : (mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Colors, mesh.Indices);
        Matrix4x4 normalMatrix = Matrix4x4.Invert(toWorld, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : toWorld;
        var shade = new float[p.Length];
        bool late = false;
        Parallel.For(0, p.Length, () => 0, (i, state, count) =>
        {
            // The clock is read now and then, not per vertex.
            if ((++count & 255) == 0 && Stopwatch.GetElapsedTime(started) > budget)
            {
                late = true;
                state.Stop();
            }
            Vec3 normal = Vector3.TransformNormal(n[i], normalMatrix);
            float length2 = normal.LengthSquared();
            normal = length2 > 1e-20f ? normal / MathF.Sqrt(length2) : Vec3.UnitY;
            shade[i] = Open(tree, Vector3.Transform(p[i], toWorld), normal, (uint)i);
            return count;
        }, _ => { });
        if (late) return null;
        var result = new Color[p.Length];
        for (int i = 0; i < result.Length; i++)
        {
            Color c = colors.Length > 0 ? colors[i] : Color.White;
            float f = 1f - Strength * (1f - shade[i]);
            result[i] = new Color(c.R * f, c.G * f, c.B * f, c.A);
        }
        // Drawn cut and shaded; the mesh itself keeps its own triangles for colliders and the walkable surface.
        return ReferenceEquals(p, mesh.Positions) ? mesh.WithColors(result) : mesh.WithDrawnAs(new ModelMesh(mesh.Name, p, n, uv, idx, mesh.Material, result));
    }

    /// <summary>How open a point is, 1 for nothing near to 0 for surrounded: the rays' mean of how far they got (hits near count most).</summary>
    private static float Open(TriangleTree tree, Vec3 point, Vec3 normal, uint seed)
    {
        // A frame about the normal, turned by a different angle per vertex so neighbours sample different directions.
        Vec3 helper = MathF.Abs(normal.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX;
        Vec3 tangent = Vec3.Normalize(Vec3.Cross(helper, normal));
        Vec3 bitangent = Vec3.Cross(normal, tangent);
        float turn = (Hash(seed) & 0xffff) / 65536f * MathF.Tau;
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        Vec3 t = tangent * cos + bitangent * sin, b = bitangent * cos - tangent * sin;
        // Lifted a little off the surface, so the ray does not hit the triangle it starts on.
        Vec3 origin = point + normal * 0.005f;
        float open = 0f;
        foreach (Vec3 h in hemisphere)
        {
            Vec3 direction = t * h.X + b * h.Z + normal * h.Y;
            open += tree.Cast(origin, direction, Reach, out float d) ? d / Reach : 1f;
        }
        return open / hemisphere.Length;
    }

    /// <summary>Directions over the upper half of the unit sphere (y up), more of them near the top, as diffuse light falls.</summary>
    private static Vec3[] Hemisphere()
    {
        var directions = new Vec3[Rays];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < Rays; i++)
        {
            float r = MathF.Sqrt((i + 0.5f) / Rays), a = i * golden;
            directions[i] = new Vec3(r * MathF.Cos(a), MathF.Sqrt(MathF.Max(0f, 1f - r * r)), r * MathF.Sin(a));
        }
        return directions;
    }

    private static float ScaleOf(in Matrix4x4 m)
    {
        float det = MathF.Abs(m.GetDeterminant());
        return det > 1e-18f && float.IsFinite(det) ? MathF.Cbrt(det) : 1f;
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352d;
        x ^= x >> 15;
        x *= 0x846ca68b;
        x ^= x >> 16;
        return x;
    }
}
