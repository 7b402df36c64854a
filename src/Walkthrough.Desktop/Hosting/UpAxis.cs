namespace Walkthrough.Desktop.Hosting;

/// <summary>An opened model's up axis (option --up).</summary>
public enum UpAxis
{
    /// <summary>Y up, as modelling tools write glTF and most OBJ files ("y").</summary>
    Y,

    /// <summary>Z up, as architectural tools often write ("z").</summary>
    Z,
}
