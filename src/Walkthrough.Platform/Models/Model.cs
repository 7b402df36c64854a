using System.Numerics;

namespace Walkthrough.Platform.Models;

/// <summary>
/// A model read from a file (glTF or OBJ): a node tree with names and transforms, the meshes the nodes draw and their
/// materials, all in the world's left-handed frame (x right, y up, z forward, metres). Every reader gives this same
/// shape, so the renderer, the physics and the headless runtime see the same triangles. Read-only once made.
/// </summary>
public sealed partial class Model
{
    private (Vec3[] Vertices, int[] Indices)? triangles;

    internal Model(string source, ModelNode root, IReadOnlyList<ModelMesh> meshes, IReadOnlyList<ModelMaterial> materials, IReadOnlyList<string> warnings)
    {
        Source = source;
        Root = root;
        Meshes = meshes;
        Materials = materials;
        Warnings = Escaped(warnings);
        root.PlaceSubtree();
        var placed = new List<ModelMeshPlacement>();
        // A mesh drawn by two nodes in exactly one place is drawn (and collided with) once.
        var seen = new HashSet<(ModelMesh, Matrix4x4)>();
        Vec3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        bool finite = true;
        foreach (ModelNode n in root.SelfAndDescendants())
        {
            foreach (ModelMesh m in n.Meshes)
            {
                if (!seen.Add((m, n.ModelMatrix)))
                {
                    RepeatedPlacementTriangles += m.TriangleCount;
                    continue;
                }
                placed.Add(new ModelMeshPlacement(m, n));
                foreach (Vec3 p in m.Positions)
                {
                    Vec3 q = Vector3.Transform(p, n.ModelMatrix);
                    min = Vec3.Min(min, q);
                    max = Vec3.Max(max, q);
                    finite &= float.IsFinite(q.X + q.Y + q.Z);
                }
                TriangleCount += m.TriangleCount;
            }
        }
        Placements = placed;
        PlacedFinite = finite;
        BoundsMin = placed.Count > 0 ? min : Vec3.Zero;
        BoundsMax = placed.Count > 0 ? max : Vec3.Zero;
    }

    /// <summary>Triangles of meshes that a node draws where another node draws the same mesh already: left out of <see cref="Placements"/>.</summary>
    internal long RepeatedPlacementTriangles { get; }

    /// <summary>Adds a warning (the loader's, about the model as a whole) after the readers' own.</summary>
    internal void AddWarning(string warning) => Warnings = [.. Warnings, Walkthrough.Core.Logging.LogText.Escape(warning)];

    /// <summary>Warnings as a log line may show them: names read from the file keep no control characters.</summary>
    private static IReadOnlyList<string> Escaped(IReadOnlyList<string> warnings)
    {
        if (warnings.Count == 0) return warnings;
        var escaped = new string[warnings.Count];
        for (int i = 0; i < escaped.Length; i++) escaped[i] = Walkthrough.Core.Logging.LogText.Escape(warnings[i]);
        return escaped;
    }

    /// <summary>The file name the model was read from (no folder), for messages.</summary>
    public string Source { get; }

    /// <summary>The root of the node tree; its frame is the model's frame.</summary>
    public ModelNode Root { get; }

    /// <summary>Every mesh of the model once, however many nodes draw it.</summary>
    public IReadOnlyList<ModelMesh> Meshes { get; }

    /// <summary>Every material the meshes use.</summary>
    public IReadOnlyList<ModelMaterial> Materials { get; }

    /// <summary>Each mesh at each node that draws it, in tree order (once where nodes draw one mesh in exactly one place).</summary>
    public IReadOnlyList<ModelMeshPlacement> Placements { get; }

    /// <summary>Things in the file that were left out or replaced while reading (an image that is missing, lines or points), one sentence each.</summary>
    public IReadOnlyList<string> Warnings { get; private set; }

    /// <summary>The files it was read from, full paths: the model file first, then every side file (materials, images, buffers) it read; empty for a model taken apart or made in code.</summary>
    public IReadOnlyList<string> Files { get; internal set; } = [];

    /// <summary>How many triangles are drawn, counting a mesh once per place a node draws it.</summary>
    public int TriangleCount { get; }

    /// <summary>Whether every placed vertex is a finite point (node transforms composed into infinity make it false).</summary>
    internal bool PlacedFinite { get; }

    /// <summary>The smallest corner of the box around every placed vertex, in the model's frame.</summary>
    public Vec3 BoundsMin { get; }

    /// <summary>The largest corner of the box around every placed vertex, in the model's frame.</summary>
    public Vec3 BoundsMax { get; }

    /// <summary>
    /// All placed triangles in the model's frame as one vertex array and three indices per triangle, facing as the
    /// meshes do, each face once (a triangle lying on another, to within a millionth of the model's size, is left
    /// out). Made once and shared: do not change the arrays.
    /// </summary>
    public (Vec3[] Vertices, int[] Indices) Triangles()
    {
        if (triangles.HasValue) return triangles.Value;
        int vertexCount = 0, indexCount = 0;
        foreach (ModelMeshPlacement p in Placements)
        {
            vertexCount += p.Mesh.Positions.Length;
            indexCount += p.Mesh.Indices.Length;
        }
        var vertices = new Vec3[vertexCount];
        var indices = new int[indexCount];
        int vb = 0, ib = 0;
        foreach (ModelMeshPlacement p in Placements)
        {
            Matrix4x4 m = p.Node.ModelMatrix;
            // A placement that mirrors (negative determinant) turns its triangles' facing round; swapping two corners keeps it.
            bool mirrors = m.GetDeterminant() < 0f;
            Vec3[] src = p.Mesh.Positions;
            for (int i = 0; i < src.Length; i++) vertices[vb + i] = Vector3.Transform(src[i], m);
            int[] idx = p.Mesh.Indices;
            for (int i = 0; i < idx.Length; i += 3)
            {
                indices[ib + i] = vb + idx[i];
                indices[ib + i + 1] = vb + idx[mirrors ? i + 2 : i + 1];
                indices[ib + i + 2] = vb + idx[mirrors ? i + 1 : i + 2];
            }
            vb += src.Length;
            ib += idx.Length;
        }
        // Triangles that lie on others (the same face in two meshes, or a copy rounding moved by a few units in the
        // last place) collide and are walked on once: the physics library's tree of thousands of faces in one place
        // takes time by the square of their number.
        var repeated = new bool[indices.Length / 3];
        float extent = MathF.Max(Vec3.Abs(BoundsMin).Length(), Vec3.Abs(BoundsMax).Length());
        if (RepeatedTriangles.Mark(vertices, indices, repeated, MathF.Max(extent * 1e-6f, 1e-9f)) > 0)
        {
            int kept = 0;
            for (int t = 0; t < repeated.Length; t++)
            {
                if (repeated[t]) continue;
                indices[3 * kept] = indices[3 * t];
                indices[3 * kept + 1] = indices[3 * t + 1];
                indices[3 * kept + 2] = indices[3 * t + 2];
                kept++;
            }
            Array.Resize(ref indices, 3 * kept);
        }
        triangles = (vertices, indices);
        return triangles.Value;
    }
}
