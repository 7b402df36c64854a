namespace Walkthrough.Core;

/// <summary>A file from outside that cannot be read: names the file, the line where there is one, and what is wrong.</summary>
public abstract class FileFormatException : FormatException
{
    /// <summary>A problem at <paramref name="line"/> (1-based; 0 for the file as a whole) of <paramref name="file"/>.</summary>
    protected FileFormatException(string file, int line, string problem, Exception? inner = null)
        : base(Logging.LogText.Escape(line > 0 ? $"{file}, line {line}: {problem}" : $"{file}: {problem}"), inner)
    {
        File = file;
        Line = line;
        Problem = Logging.LogText.Escape(problem);
    }

    /// <summary>The file (or archive entry) that is broken.</summary>
    public string File { get; }

    /// <summary>The 1-based line, or 0 for the file as a whole.</summary>
    public int Line { get; }

    /// <summary>What is wrong, without the place (control characters from the file escaped, as in the message).</summary>
    public string Problem { get; }
}
