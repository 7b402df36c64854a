using System.Numerics;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Models;

/// <summary>
/// Colours for the surfaces a model gives no material (an OBJ without material files, a glTF primitive without a
/// material), so that a plain model does not open as one white mass: by which way a surface faces once the model is
/// placed (floors up, ceilings down, walls between) and by the size of the part it belongs to (a part no taller than
/// <see cref="SmallPartHeight"/> and no wider than <see cref="SmallPartWidth"/>, and not as thin as a wall, is a small
/// part such as furniture; doors have a colour of their own). The colours go into the vertices, so the renderer needs
/// nothing else.
/// </summary>
public static class ModelPalette
{
    /// <summary>The colour of floors and other surfaces facing up.</summary>
    public static readonly Color Floor = new(0.60f, 0.49f, 0.38f);

    /// <summary>The colour of walls and other surfaces facing sideways.</summary>
    public static readonly Color Wall = new(0.86f, 0.84f, 0.78f);

    /// <summary>The colour of ceilings and other surfaces facing down.</summary>
    public static readonly Color Ceiling = new(0.97f, 0.97f, 0.96f);

    /// <summary>The colour of small parts (furniture, fittings).</summary>
    public static readonly Color SmallPart = new(0.33f, 0.47f, 0.58f);

    /// <summary>The colour of doors.</summary>
    public static readonly Color Door = new(0.60f, 0.42f, 0.27f);

    /// <summary>The tallest a small part is, metres.</summary>
    public const float SmallPartHeight = 2.2f;

    /// <summary>The widest a small part is across the floor, metres.</summary>
    public const float SmallPartWidth = 2.5f;

    /// <summary>A part thinner than this across the floor is a piece of wall (a lintel, a partition), metres.</summary>
    public const float WallThickness = 0.3f;

    /// <summary>How far from straight up or down a surface may lean and still be a floor or a ceiling (cosine of the angle).</summary>
    private const float Level = 0.7f;

    /// <summary>
    /// The model with a colour per vertex on every mesh that has no material, as placed by <paramref name="toWorld"/> (a
    /// mesh drawn at several nodes is judged where it is first drawn); nodes for which <paramref name="isDoor"/> says so
    /// take the door colour. The model itself when every mesh has a material.
    /// </summary>
    public static Model Paint(Model model, Matrix4x4 toWorld, Func<ModelNode, bool> isDoor)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(isDoor);
        var first = new Dictionary<ModelMesh, ModelNode>();
        foreach (ModelMeshPlacement p in model.Placements)
            if (Unpainted(p.Mesh)) first.TryAdd(p.Mesh, p.Node);
        if (first.Count == 0) return model;
        return model.WithMeshes(mesh => first.TryGetValue(mesh, out ModelNode? node) ? mesh.WithColors(Colors(mesh, node.ModelMatrix * toWorld, isDoor(node))) : mesh);
    }

    /// <summary>Whether a mesh takes the palette: it has no material of the file's and no vertex colours yet.</summary>
    public static bool Unpainted(ModelMesh mesh) => ReferenceEquals(mesh.Material, ModelMaterial.Default) && mesh.Colors.Length == 0;

    private static Color[] Colors(ModelMesh mesh, Matrix4x4 toWorld, bool door)
    {
        var colors = new Color[mesh.Positions.Length];
        if (door)
        {
            Array.Fill(colors, Door);
            return colors;
        }
        // The part's box in the world, from its mesh's box.
        Vec3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X, (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y, (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
            Vec3 w = Vector3.Transform(corner, toWorld);
            min = Vec3.Min(min, w);
            max = Vec3.Max(max, w);
        }
        Vec3 size = max - min;
        float wide = MathF.Max(size.X, size.Z), narrow = MathF.Min(size.X, size.Z);
        if (size.Y <= SmallPartHeight && wide <= SmallPartWidth && narrow >= WallThickness)
        {
            Array.Fill(colors, SmallPart);
            return colors;
        }
        Matrix4x4 normalMatrix = Matrix4x4.Invert(toWorld, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : toWorld;
        for (int i = 0; i < colors.Length; i++)
        {
            Vec3 n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            float length = n.Length();
            float up = length > 1e-12f ? n.Y / length : 0f;
            colors[i] = up >= Level ? Floor : up <= -Level ? Ceiling : Wall;
        }
        return colors;
    }
}
