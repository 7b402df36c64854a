using Walkthrough.Core;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Rendering;

/// <summary>Draws its object as a primitive or a model with a material colour and an optional texture. A switched-off renderer draws nothing.</summary>
public sealed class Renderer : Component
{
    private PrimitiveType primitive = PrimitiveType.Cube;
    private string? model;
    private Color color = Color.White;
    private string? texture;
    private float textureScale = 1f;
    private bool unlit;

    /// <summary>Grows every time what the renderer draws changes (mesh, colour, texture, lighting); a renderer that merged its object into a batch compares it.</summary>
    public int Version { get; private set; }

    /// <summary>The built-in mesh to draw; ignored when <see cref="Model"/> is set.</summary>
    public PrimitiveType Primitive { get => primitive; set => Set(ref primitive, value); }

    /// <summary>A model file under assets/ (OBJ or glTF), or null.</summary>
    [AssetName]
    public string? Model { get => model; set => Set(ref model, value); }

    /// <summary>Surface colour; multiplies the texture.</summary>
    public Color Color { get => color; set => Set(ref color, value); }

    /// <summary>An image under assets/, or a generated pattern: "checker", "grid", "wood", "tiles", "noise"; null for none.</summary>
    [AssetName]
    public string? Texture { get => texture; set => Set(ref texture, value); }

    /// <summary>Repeats of the texture per metre of surface.</summary>
    public float TextureScale { get => textureScale; set => Set(ref textureScale, value); }

    /// <summary>Drawn without lighting or fog (markers, screen-facing cards).</summary>
    public bool Unlit { get => unlit; set => Set(ref unlit, value); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }
}
