using Walkthrough.Core;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Rendering;

namespace Walkthrough.Platform.Physics;

/// <summary>
/// A static triangle-mesh collider: given vertices and indices, or, when none are given, the triangles of the
/// object's <see cref="Renderer"/>: its model, read through <c>Runtime.Models</c> as the renderer draws it, or
/// its built-in mesh (cube, plane, quad, sphere). Triangles face the side that (v1−v0)×(v2−v0)
/// points to; ray casts hit only that side. A mesh collider never moves with a rigid body's simulation,
/// but follows its transform like any collider.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vec3[]? vertices;
    private int[]? indices;

    /// <summary>Vertices in the object's local frame, metres; null to use the renderer's primitive.</summary>
    public Vec3[]? Vertices
    {
        get => vertices;
        set { vertices = value; SizeChanged(); }
    }

    /// <summary>Three indices into <see cref="Vertices"/> per triangle.</summary>
    public int[]? Indices
    {
        get => indices;
        set { indices = value; SizeChanged(); }
    }

    /// <summary>Sets the triangles in one go.</summary>
    public void SetMesh(Vec3[] meshVertices, int[] meshIndices)
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        ArgumentNullException.ThrowIfNull(meshIndices);
        vertices = meshVertices;
        indices = meshIndices;
        SizeChanged();
    }

    internal override bool CanBeSimulated => false;

    /// <summary>The model whose triangles the shapes were last built from; null for given or built-in triangles.</summary>
    internal Model? BuiltFrom { get; set; }

    /// <summary>The model whose triangles this collider would build from now (its renderer's, when no triangles are given), else null.</summary>
    internal Model? SharedSource()
    {
        if (vertices != null) return null;
        Renderer? renderer = SceneObject.GetComponent<Renderer>();
        return renderer?.Model != null ? Runtime.Models.Get(renderer.Model) : null;
    }

    internal override bool Describe(Vec3 scale, out ColliderGeometry geometry)
    {
        geometry = default;
        Vec3[]? v = vertices;
        int[]? idx = indices;
        BuiltFrom = null;
        if (v == null)
        {
            Renderer? renderer = SceneObject.GetComponent<Renderer>();
            if (renderer?.Model != null)
            {
                // The store has already said why a model cannot be used.
                Model? model = Runtime.Models.Get(renderer.Model);
                if (model == null) return false;
                (v, idx) = model.Triangles();
                BuiltFrom = model;
            }
            else if (renderer == null || !PrimitiveMeshes.TryGet(renderer.Primitive, out v, out idx))
            {
                string what = renderer == null ? "no triangles and no renderer" : $"no triangles for the renderer primitive {renderer.Primitive}";
                Log.Warning($"MeshCollider on '{SceneObject.Path}' has {what}; it is skipped (give it Vertices and Indices, or use a box, sphere or capsule collider).");
                return false;
            }
        }
        idx ??= Array.Empty<int>();
        int triangles = idx.Length / 3;
        bool valid = triangles > 0 && idx.Length % 3 == 0;
        for (int i = 0; valid && i < idx.Length; i++) valid = idx[i] >= 0 && idx[i] < v.Length;
        if (!valid)
        {
            Log.Warning($"MeshCollider on '{SceneObject.Path}' has no usable triangles ({v.Length} vertices, {idx.Length} indices; indices must come in threes and name existing vertices); it is skipped.");
            return false;
        }
        // Each triangle is grown by a tenth of a millimetre so that rays along a shared edge (the diagonal of a
        // quad, which passes through its centre) hit one of the two triangles instead of slipping between them.
        var corners = new Vec3[idx.Length];
        for (int t = 0; t < triangles; t++)
        {
            Vec3 a = v[idx[3 * t]] * scale, b = v[idx[3 * t + 1]] * scale, c = v[idx[3 * t + 2]] * scale;
            Vec3 centroid = (a + b + c) / 3f;
            corners[3 * t] = Grow(a, centroid);
            corners[3 * t + 1] = Grow(b, centroid);
            corners[3 * t + 2] = Grow(c, centroid);
        }
        geometry = ColliderGeometry.Mesh(corners, triangles);
        return true;
    }

    private static Vec3 Grow(Vec3 corner, Vec3 centroid)
    {
        Vec3 away = corner - centroid;
        float length = away.Length();
        return length > 1e-6f ? corner + away / length * 1e-4f : corner;
    }
}
