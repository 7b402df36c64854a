using Walkthrough.Core;

namespace Walkthrough.Platform.Devices;

/// <summary>A motion recording that cannot be read: names the file and the line.</summary>
public sealed class RecordingFormatException : FileFormatException
{
    /// <summary>A problem at <paramref name="line"/> (1-based; 0 for the file as a whole) of <paramref name="file"/>.</summary>
    public RecordingFormatException(string file, int line, string problem)
        : base(file, line, problem)
    {
    }
}
