using Walkthrough.Core.Files;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// What no output of a run (<c>--dump</c>, <c>--screenshot</c>, a screenshot taken with F12) may be written over or
/// into: the program's inputs and the folders it reads, the model opened and every file it read, and the user's scene
/// folder with the walk-throughs saved there. Files are added as they become known (a model's files once it is read).
/// </summary>
public sealed class OutputGuard
{
    private readonly List<(string?[] Paths, string? What)> kept = new();

    /// <summary>Keeps <paramref name="paths"/> (files or folders; null entries are skipped), named <paramref name="what"/> in messages ("the input" when null).</summary>
    public void Keep(IEnumerable<string?> paths, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        kept.Add(([.. paths], what));
    }

    /// <summary>Why <paramref name="output"/> must not be written ("'x.mtl' is a file the model read 'x.mtl', which it would overwrite"), or null when it may.</summary>
    public string? Problem(string output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (kept.Count == 0) return OutputFile.Conflict(output, []);
        foreach ((string?[] paths, string? what) in kept)
            if (OutputFile.Conflict(output, paths, what) is { } conflict) return conflict;
        return null;
    }
}
