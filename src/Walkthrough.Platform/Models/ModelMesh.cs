using System.Numerics;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Models;

/// <summary>
/// Triangles of one material in the model's left-handed frame (x right, y up, z forward, metres). A triangle faces
/// the side that (v1−v0)×(v2−v0) points to, as for mesh colliders. Texture coordinates start at the image's top-left
/// corner. The arrays are checked when the model is read (indices in range, numbers finite) and must not be changed.
/// </summary>
public sealed class ModelMesh
{
    /// <summary>
    /// A mesh of checked arrays; <paramref name="normals"/> and <paramref name="uvs"/> have one entry per position, and so
    /// has <paramref name="colors"/> unless it is null or empty (no vertex colours).
    /// </summary>
    internal ModelMesh(string name, Vec3[] positions, Vec3[] normals, Vector2[] uvs, int[] indices, ModelMaterial material, Color[]? colors = null, ModelMesh? drawnAs = null)
    {
        if (colors != null && colors.Length != 0 && colors.Length != positions.Length)
            throw new ArgumentException($"{colors.Length} vertex colours for {positions.Length} vertices", nameof(colors));
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Material = material;
        Colors = colors ?? [];
        DrawnAs = drawnAs;
        Vec3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (Vec3 p in positions)
        {
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
        }
        BoundsMin = positions.Length > 0 ? min : Vec3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vec3.Zero;
    }

    /// <summary>The mesh's name in the file, with the part's number where one file mesh has several materials.</summary>
    public string Name { get; }

    /// <summary>Vertex positions, metres.</summary>
    public Vec3[] Positions { get; }

    /// <summary>Unit vertex normals.</summary>
    public Vec3[] Normals { get; }

    /// <summary>Vertex texture coordinates, (0, 0) at the image's top-left corner.</summary>
    public Vector2[] Uvs { get; }

    /// <summary>Three indices into the vertex arrays per triangle.</summary>
    public int[] Indices { get; }

    /// <summary>The surface of every triangle of this mesh.</summary>
    public ModelMaterial Material { get; }

    /// <summary>A colour per vertex that multiplies the material's (a plain model's palette, light kept out of corners), or empty for none.</summary>
    public Color[] Colors { get; }

    /// <summary>
    /// The same surfaces as the renderer draws them when that differs from this mesh's own triangles (cut finer, with
    /// colours per vertex); null when this mesh is drawn as it is. Colliders and the walkable surface use this mesh.
    /// </summary>
    public ModelMesh? DrawnAs { get; }

    /// <summary>This mesh with a colour per vertex (the other arrays shared, not copied).</summary>
    internal ModelMesh WithColors(Color[] colors) => new(Name, Positions, Normals, Uvs, Indices, Material, colors, DrawnAs);

    /// <summary>This mesh, drawn as <paramref name="drawn"/> (the arrays shared, not copied).</summary>
    internal ModelMesh WithDrawnAs(ModelMesh drawn) => new(Name, Positions, Normals, Uvs, Indices, Material, Colors, drawn);

    /// <summary>How many triangles the mesh has.</summary>
    public int TriangleCount => Indices.Length / 3;

    /// <summary>The smallest corner of the box around the positions.</summary>
    public Vec3 BoundsMin { get; }

    /// <summary>The largest corner of the box around the positions.</summary>
    public Vec3 BoundsMax { get; }
}
