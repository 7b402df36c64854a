namespace Walkthrough.Platform.Models;

/// <summary>An image a material is painted with, kept encoded as it came (PNG or JPEG bytes); the renderer decodes it.</summary>
public sealed class ModelTexture
{
    /// <summary>An image called <paramref name="name"/> with its encoded bytes and file extension (".png", ".jpg").</summary>
    public ModelTexture(string name, ReadOnlyMemory<byte> content, string extension)
    {
        Name = name;
        Content = content;
        Extension = extension;
    }

    /// <summary>The image's file name, or a name made from its place in the model for an embedded image.</summary>
    public string Name { get; }

    /// <summary>The encoded image file.</summary>
    public ReadOnlyMemory<byte> Content { get; }

    /// <summary>The file extension of the encoding, with its dot, lower case.</summary>
    public string Extension { get; }
}
