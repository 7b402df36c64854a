namespace Walkthrough.Platform.Models;

/// <summary>An image a material is painted with, kept encoded as it came (PNG or JPEG bytes); the renderer decodes it.</summary>
public sealed class ModelTexture
{
    /// <summary>An image called <paramref name="name"/> with its encoded bytes and file extension (".png", ".jpg"); its size is read when it is decoded.</summary>
    public ModelTexture(string name, ReadOnlyMemory<byte> content, string extension)
        : this(name, content, extension, 0, 0)
    {
    }

    /// <summary>An image whose header says it is <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    internal ModelTexture(string name, ReadOnlyMemory<byte> content, string extension, int width, int height)
    {
        Name = name;
        Content = content;
        Extension = extension;
        Width = width;
        Height = height;
    }

    /// <summary>Width its header gives, pixels; 0 when it was not read.</summary>
    public int Width { get; }

    /// <summary>Height its header gives, pixels (positive also for a picture stored top row first); 0 when it was not read.</summary>
    public int Height { get; }

    /// <summary>The image's file name, or a name made from its place in the model for an embedded image.</summary>
    public string Name { get; }

    /// <summary>The encoded image file.</summary>
    public ReadOnlyMemory<byte> Content { get; }

    /// <summary>The file extension of the encoding, with its dot, lower case.</summary>
    public string Extension { get; }
}
