namespace Walkthrough.Platform.Scenes;

/// <summary>Where one catalogued scene comes from: a file, or text given in code.</summary>
public sealed class SceneSource
{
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

    /// <summary>The scene's JSON text; reading a file may throw an I/O exception.</summary>
    public string ReadText() => text ?? File.ReadAllText(Path!);
}
