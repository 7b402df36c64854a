using Walkthrough.Platform.Models;

namespace Walkthrough.Desktop.Rendering;

/// <summary>What the members of one static batch share.</summary>
/// <param name="Texture">The texture: a renderer's texture name (pattern or image), a model material's <see cref="Walkthrough.Platform.Models.ModelTexture"/>, or null for none.</param>
/// <param name="Unlit">Drawn without lighting or fog.</param>
/// <param name="SeeThrough">Drawn after the opaque surfaces, blended (the renderer's alpha is below 1).</param>
/// <param name="AreaX">The area cell along x (<see cref="BatchPlan.AreaSize"/> metres).</param>
/// <param name="AreaZ">The area cell along z.</param>
/// <param name="Emissive">The glow of a model material that gives off light (default for none).</param>
/// <param name="EmissiveTexture">The image of that glow, or null.</param>
public readonly record struct BatchKey(object? Texture, bool Unlit, bool SeeThrough, int AreaX, int AreaZ,
    Walkthrough.Core.Mathematics.Color Emissive = default, ModelTexture? EmissiveTexture = null)
{
    /// <summary>Whether a model surface of <paramref name="material"/> goes into a batch of this key (same texture and glow).</summary>
    public bool Holds(ModelMaterial material) =>
        ReferenceEquals(material.Texture, Texture) && (material.Glows ? material.Emissive : default) == Emissive && ReferenceEquals(material.EmissiveTexture, EmissiveTexture);
}
