using Walkthrough.Core;

namespace Walkthrough.Platform.Models;

/// <summary>A model file that cannot be used: names the file (without its folder), the line of a text file where there is one, and what is wrong.</summary>
public sealed class ModelFormatException : FileFormatException
{
    /// <summary>A problem at <paramref name="line"/> (1-based; 0 for the file as a whole) of <paramref name="file"/>.</summary>
    public ModelFormatException(string file, int line, string problem, Exception? inner = null)
        : base(file, line, problem, inner)
    {
    }
}
