using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Models;

/// <summary>How a mesh's surface looks: a base colour and an optional texture that the colour multiplies.</summary>
public sealed class ModelMaterial
{
    /// <summary>A material called <paramref name="name"/>.</summary>
    public ModelMaterial(string name, Color baseColor, ModelTexture? texture)
    {
        Name = name;
        BaseColor = baseColor;
        Texture = texture;
    }

    /// <summary>The material's name in the file ("" when it has none).</summary>
    public string Name { get; }

    /// <summary>The surface colour, alpha included; multiplies the texture.</summary>
    public Color BaseColor { get; }

    /// <summary>The base-colour image, or null.</summary>
    public ModelTexture? Texture { get; }

    /// <summary>The material of surfaces the file gives none: plain white.</summary>
    public static ModelMaterial Default { get; } = new("", Color.White, null);
}
