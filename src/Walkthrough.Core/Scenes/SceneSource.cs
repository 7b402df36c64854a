using System.Text;

namespace Walkthrough.Core.Scenes;

/// <summary>Where one catalogued scene comes from: a file, or text given in code.</summary>
public sealed class SceneSource
{
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string? text;

    private SceneSource(string name, string fileName, string? path, string? text)
    {
        Name = name;
        FileName = fileName;
        Path = path;
        this.text = text;
    }

    /// <summary>The scene's name in the catalogue.</summary>
    public string Name { get; }

    /// <summary>The file name shown in error messages.</summary>
    public string FileName { get; }

    /// <summary>The full path of the file, or null for text given in code.</summary>
    public string? Path { get; }

    /// <summary>A scene read from the file at <paramref name="path"/> each time it loads.</summary>
    public static SceneSource FromFile(string name, string path) => new(name, System.IO.Path.GetFileName(path), path, null);

    /// <summary>A scene given as JSON text; <paramref name="fileName"/> (default name.json) names it in error messages.</summary>
    public static SceneSource FromText(string name, string text, string? fileName = null) => new(name, fileName ?? name + ".json", null, text);

    /// <summary>
    /// The scene's JSON text. Reading a file may throw an I/O exception (also for a path that is not a regular
    /// file, or a file of more than <paramref name="maxBytes"/> bytes), or <see cref="InvalidDataException"/> naming
    /// the byte offset of text that is not valid UTF-8.
    /// </summary>
    public string ReadText(long maxBytes = long.MaxValue)
    {
        if (text != null) return text;
        if (!Files.FileKind.IsRegularFile(Path!)) throw new IOException("it is not a regular file");
        long length = new FileInfo(Path!).Length;
        if (length > maxBytes) throw new IOException($"it is {length} bytes, more than the {maxBytes} a scene file may have (setting SceneLimits.MaxFileBytes)");
        return DecodeUtf8(File.ReadAllBytes(Path!));
    }

    /// <summary>Decodes UTF-8 (a leading byte order mark skipped); invalid bytes are refused, not replaced.</summary>
    public static string DecodeUtf8(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try
        {
            return strictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException($"not valid UTF-8 at byte offset {start + e.Index}");
        }
    }
}
