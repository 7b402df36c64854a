using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Models;

/// <summary>How a mesh's surface looks: a base colour and an optional texture that the colour multiplies, and the light it gives off itself.</summary>
public sealed class ModelMaterial
{
    /// <summary>A material called <paramref name="name"/>; <paramref name="emissive"/> black (the default) for one that does not glow.</summary>
    public ModelMaterial(string name, Color baseColor, ModelTexture? texture, Color emissive = default, ModelTexture? emissiveTexture = null)
    {
        Name = name;
        BaseColor = baseColor;
        Texture = texture;
        Emissive = emissive with { A = 1f };
        EmissiveTexture = emissiveTexture;
    }

    /// <summary>The material's name in the file ("" when it has none).</summary>
    public string Name { get; }

    /// <summary>The surface colour, alpha included; multiplies the texture.</summary>
    public Color BaseColor { get; }

    /// <summary>The base-colour image, or null.</summary>
    public ModelTexture? Texture { get; }

    /// <summary>Light the surface gives off itself, seen without any light on it (black for none); its alpha is 1.</summary>
    public Color Emissive { get; }

    /// <summary>The image the glow is painted with (times <see cref="Emissive"/>), or null.</summary>
    public ModelTexture? EmissiveTexture { get; }

    /// <summary>Whether the surface glows.</summary>
    public bool Glows => Emissive.R > 0f || Emissive.G > 0f || Emissive.B > 0f;

    /// <summary>The material of surfaces the file gives none: plain white.</summary>
    public static ModelMaterial Default { get; } = new("", Color.White, null);
}
