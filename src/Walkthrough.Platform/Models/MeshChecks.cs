using System.Numerics;

namespace Walkthrough.Platform.Models;

/// <summary>
/// Checks and completes the arrays of one mesh as a reader hands them over: every index names a vertex, every number is
/// finite and inside the limits; each missing or unusable normal is made from the triangles around its vertex.
/// </summary>
internal static class MeshChecks
{
    /// <summary>
    /// Throws a <see cref="ModelFormatException"/> naming <paramref name="what"/> when the arrays are unusable; fills in
    /// the normals that are zero or not finite. Returns the indices without the triangles that have no area (a corner
    /// used twice, corners in a line) or lie exactly on an earlier one, counted in <paramref name="load"/>.
    /// </summary>
    public static int[] Check(string file, string what, Vec3[] positions, Vec3[] normals, Vector2[] uvs, int[] indices, ModelLoad load)
    {
        ModelLimits limits = load.Limits;
        if (indices.Length % 3 != 0)
            throw new ModelFormatException(file, 0, $"{what} has {indices.Length} triangle corners, which is not a multiple of three");
        for (int i = 0; i < positions.Length; i++)
        {
            Vec3 p = positions[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ModelFormatException(file, 0, $"{what} has a position that is not a finite number (vertex {i})");
            if (MathF.Abs(p.X) > limits.MaxCoordinate || MathF.Abs(p.Y) > limits.MaxCoordinate || MathF.Abs(p.Z) > limits.MaxCoordinate)
                throw new ModelFormatException(file, 0, $"{what} has a position more than {limits.MaxCoordinate:0.#########} m from the origin (vertex {i}; setting ModelLimits.MaxCoordinate)");
        }
        for (int i = 0; i < uvs.Length; i++)
            if (!float.IsFinite(uvs[i].X) || !float.IsFinite(uvs[i].Y))
                throw new ModelFormatException(file, 0, $"{what} has a texture coordinate that is not a finite number (vertex {i})");
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)positions.Length)
                throw new ModelFormatException(file, 0, $"{what} has a triangle corner naming vertex {indices[i]}, but it has only {positions.Length} vertices");
        indices = WithoutUselessTriangles(positions, indices, load);
        Vec3[]? smooth = null;
        for (int i = 0; i < normals.Length; i++)
        {
            Vec3 n = normals[i];
            if (float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z) && n.LengthSquared() >= 1e-12f)
            {
                normals[i] = Vector3.Normalize(n);
                continue;
            }
            if (smooth == null)
            {
                smooth = new Vec3[normals.Length];
                FillNormals(positions, smooth, indices);
            }
            normals[i] = smooth[i];
        }
        return indices;
    }

    /// <summary>The indices without triangles that have no area or repeat an earlier one; the same array when every triangle stays.</summary>
    private static int[] WithoutUselessTriangles(Vec3[] positions, int[] indices, ModelLoad load)
    {
        int count = indices.Length / 3;
        var drop = new bool[count];
        int flat = 0;
        for (int t = 0; t < count; t++)
        {
            Vec3 a = positions[indices[3 * t]], b = positions[indices[3 * t + 1]], c = positions[indices[3 * t + 2]];
            Vec3 ab = b - a, ac = c - a;
            float longest = MathF.Max(ab.LengthSquared(), MathF.Max(ac.LengthSquared(), (c - b).LengthSquared()));
            // No area: the cross product is nothing against the edges, down to float precision.
            if (Vec3.Cross(ab, ac).Length() <= 1e-7f * longest)
            {
                drop[t] = true;
                flat++;
            }
        }
        int repeated = RepeatedTriangles.Mark(positions, indices, drop);
        load.WithoutArea += flat;
        load.Repeated += repeated;
        if (flat + repeated == 0) return indices;
        var kept = new int[3 * (count - flat - repeated)];
        for (int t = 0, k = 0; t < count; t++)
        {
            if (drop[t]) continue;
            kept[k++] = indices[3 * t];
            kept[k++] = indices[3 * t + 1];
            kept[k++] = indices[3 * t + 2];
        }
        return kept;
    }

    /// <summary>
    /// Flat shading for a mesh that comes without normals (as glTF asks): each vertex is split into one per direction
    /// of the faces that use it, with that face normal, so faces facing the same way still share vertices. Returns the
    /// new arrays; a triangle without area keeps its vertices and gets a zero normal, which <see cref="Check"/> fills.
    /// </summary>
    public static (Vec3[] Positions, Vec3[] Normals, Vector2[] Uvs, int[] Indices) FlatShaded(Vec3[] positions, Vector2[] uvs, int[] indices)
    {
        var split = new Dictionary<(int Vertex, int X, int Y, int Z), int>();
        var p = new List<Vec3>(positions.Length);
        var n = new List<Vec3>(positions.Length);
        var t = new List<Vector2>(positions.Length);
        var result = new int[indices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            Vec3 face = Vec3.Cross(positions[indices[i + 1]] - positions[indices[i]], positions[indices[i + 2]] - positions[indices[i]]);
            float length = face.Length();
            Vec3 unit = length > 1e-20f && float.IsFinite(length) ? face / length : Vec3.Zero;
            var direction = ((int)MathF.Round(unit.X * 4096f), (int)MathF.Round(unit.Y * 4096f), (int)MathF.Round(unit.Z * 4096f));
            for (int k = 0; k < 3; k++)
            {
                int v = indices[i + k];
                if (!split.TryGetValue((v, direction.Item1, direction.Item2, direction.Item3), out int made))
                {
                    made = p.Count;
                    p.Add(positions[v]);
                    n.Add(unit);
                    t.Add(v < uvs.Length ? uvs[v] : Vector2.Zero);
                    split[(v, direction.Item1, direction.Item2, direction.Item3)] = made;
                }
                result[i + k] = made;
            }
        }
        return (p.ToArray(), n.ToArray(), t.ToArray(), result);
    }

    /// <summary>Sets every normal to the area-weighted mean of the faces around its vertex (up where a vertex has none).</summary>
    public static void FillNormals(Vec3[] positions, Vec3[] normals, int[] indices)
    {
        Array.Clear(normals);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            Vec3 face = Vec3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float length = normals[i].Length();
            normals[i] = length > 1e-20f && float.IsFinite(length) ? normals[i] / length : Vec3.UnitY;
        }
    }

    /// <summary>
    /// Throws when the node transforms, composed down the tree, make a matrix that is not finite or put a node or any
    /// placed vertex past <see cref="ModelLimits.MaxCoordinate"/> (each node's own transform may be in range while
    /// three nested scales of 1e20 are not).
    /// </summary>
    public static void CheckPlaced(string file, Model model, ModelLimits limits)
    {
        float max = limits.MaxCoordinate;
        string far = $"more than {max:0.#########} m from the origin (setting ModelLimits.MaxCoordinate)";
        foreach (ModelNode n in model.Root.SelfAndDescendants())
        {
            Matrix4x4 m = n.ModelMatrix;
            if (!Finite(m))
                throw new ModelFormatException(file, 0, $"{NameOf(n)}, with the nodes above it, is scaled or moved past any number a model holds; nothing in a model may lie {far}");
            if (!Within(m.Translation, max)) throw new ModelFormatException(file, 0, $"{NameOf(n)}, with the nodes above it, is placed {far}");
        }
        if (model.PlacedFinite && Within(model.BoundsMin, max) && Within(model.BoundsMax, max)) return;
        foreach (ModelMeshPlacement p in model.Placements)
            foreach (Vec3 v in p.Mesh.Positions)
                if (!Within(Vector3.Transform(v, p.Node.ModelMatrix), max))
                    throw new ModelFormatException(file, 0, $"{NameOf(p.Node)}, with the nodes above it, puts mesh '{p.Mesh.Name}' {far}");
    }

    private static string NameOf(ModelNode n) => n.Name.Length > 0 ? $"node '{n.Name}'" : "an unnamed node";

    private static bool Within(Vec3 p, float max) => MathF.Abs(p.X) <= max && MathF.Abs(p.Y) <= max && MathF.Abs(p.Z) <= max;

    private static bool Finite(in Matrix4x4 m)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (!float.IsFinite(m[r, c])) return false;
        return true;
    }

    /// <summary>Throws when a node's matrix holds a number that is not finite or places it past the limits.</summary>
    public static void CheckMatrix(string file, string what, in Matrix4x4 m, ModelLimits limits)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (!float.IsFinite(m[r, c]))
                    throw new ModelFormatException(file, 0, $"{what} has a transform with a number that is not finite");
        Vec3 t = m.Translation;
        if (MathF.Abs(t.X) > limits.MaxCoordinate || MathF.Abs(t.Y) > limits.MaxCoordinate || MathF.Abs(t.Z) > limits.MaxCoordinate)
            throw new ModelFormatException(file, 0, $"{what} is placed more than {limits.MaxCoordinate:0.#########} m from the origin (setting ModelLimits.MaxCoordinate)");
    }
}
