namespace Walkthrough.Platform.Models;

/// <summary>
/// One load of a model file: the limits it must keep, the files it read (for <see cref="Model.Files"/>) and what it
/// has spent of its budgets over the whole load: the bytes of every file it read and of the data it embeds, and the
/// pixels of its images once decoded. A file named twice (five buffers naming one .bin) is read and counted once.
/// </summary>
internal sealed class ModelLoad
{
    private readonly Dictionary<string, byte[]> read = new(StringComparer.Ordinal);
    private long bytes;
    private long pixels;

    /// <summary>The load of <paramref name="file"/> (its name, for messages) within <paramref name="limits"/>.</summary>
    public ModelLoad(string file, ModelLimits limits)
    {
        File = file;
        Limits = limits;
    }

    /// <summary>The model file's name (no folder), for messages.</summary>
    public string File { get; }

    /// <summary>The limits of this load.</summary>
    public ModelLimits Limits { get; }

    /// <summary>Triangles left out because they have no area (a corner used twice, corners in a line).</summary>
    public int WithoutArea { get; set; }

    /// <summary>Triangles left out because they lie exactly on another of their mesh, or their node draws a mesh where another node draws it already.</summary>
    public long Repeated { get; set; }

    /// <summary>One sentence naming the triangles left out, or null when none were.</summary>
    public string? LeftOut()
    {
        if (WithoutArea == 0 && Repeated == 0) return null;
        string flat = WithoutArea > 0 ? $"{WithoutArea} triangles without area" : "";
        string repeated = Repeated > 0 ? $"{Repeated}{(flat.Length > 0 ? "" : " triangles")} lying exactly on others" : "";
        return $"{File}: {flat}{(flat.Length > 0 && repeated.Length > 0 ? " and " : "")}{repeated} are left out";
    }

    /// <summary>The side files accepted so far, full paths, each once, in the order they were first named.</summary>
    public List<string> Files { get; } = new();

    /// <summary>Counts <paramref name="count"/> bytes of <paramref name="what"/> against <see cref="ModelLimits.MaxLoadBytes"/>; throws naming the budget when they take the load past it.</summary>
    public void CountBytes(long count, string what)
    {
        bytes += count;
        if (bytes > Limits.MaxLoadBytes)
            throw new ModelFormatException(File, 0, $"reads more than {Mebibytes(Limits.MaxLoadBytes)} MiB in all, counting {what} (setting ModelLimits.MaxLoadBytes)");
    }

    /// <summary>
    /// Whether an image of <paramref name="width"/> × <paramref name="height"/> pixels fits the load's texture budget
    /// (<see cref="ModelLimits.MaxTextureSize"/> a side, <see cref="ModelLimits.MaxTexturePixels"/> in all), counting it
    /// when it does; else the reason, a phrase that follows the image's name.
    /// </summary>
    public string? TakePixels(int width, int height)
    {
        if (width > Limits.MaxTextureSize || height > Limits.MaxTextureSize)
            return $"is {width} × {height} pixels, more than the {Limits.MaxTextureSize} × {Limits.MaxTextureSize} a texture may be (setting ModelLimits.MaxTextureSize)";
        long area = (long)width * height;
        if (pixels + area > Limits.MaxTexturePixels)
            return $"is {width} × {height} pixels, which would take the model's textures past {Limits.MaxTexturePixels} decoded pixels in all (setting ModelLimits.MaxTexturePixels)";
        pixels += area;
        return null;
    }

    /// <summary>
    /// The texture of an image's encoded bytes, counted against the texture budget; null and the reason (a phrase that
    /// follows the image's name) when it cannot be drawn: its header gives no size, or it is past the limits.
    /// </summary>
    public ModelTexture? Texture(string name, ReadOnlyMemory<byte> content, string extension, out string problem)
    {
        problem = "";
        if (!ImageHeader.TryReadSize(content.Span, extension, out int width, out int height))
        {
            problem = $"is not a {extension.TrimStart('.').ToUpperInvariant()} image the program can decode";
            return null;
        }
        if (TakePixels(width, height) is { } over)
        {
            problem = over;
            return null;
        }
        return new ModelTexture(name, content, extension, width, height);
    }

    /// <summary>
    /// The bytes of a side file <see cref="SideFiles.Resolve"/> accepted, read once however often the model names it and
    /// never more than <see cref="ModelLimits.MaxFileBytes"/>; throws a <see cref="ModelFormatException"/> naming the model
    /// when the file grew past the limit since it was checked or grows while it is read, or the load past its budget.
    /// </summary>
    public byte[] Read(string path)
    {
        if (read.TryGetValue(path, out byte[]? known)) return known;
        using FileStream stream = System.IO.File.OpenRead(path);
        // Read into one array of the file's size: a growing buffer and its copy held about four times a large buffer's
        // bytes at once. A file that grows while it is read is refused; one that shrank is read as it is now.
        long length = stream.Length;
        if (length > Limits.MaxFileBytes || length > Array.MaxLength)
            throw new ModelFormatException(File, 0, $"refers to '{Path.GetFileName(path)}', which is larger than {Math.Min(Limits.MaxFileBytes, Array.MaxLength)} bytes (setting ModelLimits.MaxFileBytes)");
        CountBytes(length, $"'{Path.GetFileName(path)}'");
        byte[] content = new byte[length];
        int filled = stream.ReadAtLeast(content, content.Length, throwOnEndOfStream: false);
        if (stream.ReadByte() >= 0) throw new ModelFormatException(File, 0, $"refers to '{Path.GetFileName(path)}', which grew while it was read");
        if (filled < content.Length) content = content[..filled];
        read[path] = content;
        return content;
    }

    private static string Mebibytes(long count) => (count / (1024.0 * 1024.0)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
}
