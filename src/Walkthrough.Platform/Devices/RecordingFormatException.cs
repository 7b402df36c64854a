namespace Walkthrough.Platform.Devices;

/// <summary>A motion recording that cannot be read: names the file and the line.</summary>
public sealed class RecordingFormatException : FormatException
{
    /// <summary>A problem at <paramref name="line"/> (1-based; 0 for the file as a whole) of <paramref name="file"/>.</summary>
    public RecordingFormatException(string file, int line, string problem)
        : base(line > 0 ? $"{file}, line {line}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    /// <summary>The file (or archive entry) that is broken.</summary>
    public string File { get; }

    /// <summary>The 1-based line, or 0 for the file as a whole.</summary>
    public int Line { get; }

    /// <summary>What is wrong, without the place.</summary>
    public string Problem { get; }
}
