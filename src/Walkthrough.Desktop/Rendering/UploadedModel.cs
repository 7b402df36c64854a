using System.Numerics;
using Raylib_cs;
using Walkthrough.Platform.Models;
using Model = Walkthrough.Platform.Models.Model;

namespace Walkthrough.Desktop.Rendering;

/// <summary>A model's meshes on the GPU: one entry per mesh at each node that draws it, with the node's placement in the model's frame.</summary>
public sealed class UploadedModel
{
    /// <summary>One mesh of the model at one node.</summary>
    /// <param name="Meshes">The GPU meshes (several when the mesh has more than 65,535 vertices).</param>
    /// <param name="Placement">Node to model frame (System.Numerics layout, world handedness).</param>
    /// <param name="Material">The material the mesh is drawn with.</param>
    /// <param name="Texture">The material's texture, or a texture of id 0 for none.</param>
    /// <param name="EmissiveTexture">The material's glow image, or a texture of id 0 for none.</param>
    public readonly record struct Part(Mesh[] Meshes, Matrix4x4 Placement, ModelMaterial Material, Texture2D Texture, Texture2D EmissiveTexture);

    internal UploadedModel(Model source, Part[] parts)
    {
        Source = source;
        Parts = parts;
    }

    /// <summary>The model as read.</summary>
    public Model Source { get; }

    /// <summary>The parts to draw, in the model's tree order.</summary>
    public IReadOnlyList<Part> Parts { get; }
}
