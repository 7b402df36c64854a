using Walkthrough.Platform.Mathematics;

namespace Walkthrough.Platform.Rendering;

/// <summary>Draws its object as a primitive or a model with a material colour and an optional texture. A switched-off renderer draws nothing.</summary>
public sealed class Renderer : Component
{
    /// <summary>The built-in mesh to draw; ignored when <see cref="Model"/> is set.</summary>
    public PrimitiveType Primitive { get; set; } = PrimitiveType.Cube;

    /// <summary>A model file under assets/ (OBJ or glTF), or null.</summary>
    [AssetName]
    public string? Model { get; set; }

    /// <summary>Surface colour; multiplies the texture.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>An image under assets/, or a generated pattern: "checker", "grid", "wood", "tiles", "noise"; null for none.</summary>
    [AssetName]
    public string? Texture { get; set; }

    /// <summary>Repeats of the texture per metre of surface.</summary>
    public float TextureScale { get; set; } = 1f;

    /// <summary>Drawn without lighting or fog (markers, screen-facing cards).</summary>
    public bool Unlit { get; set; }
}
