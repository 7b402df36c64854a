namespace Walkthrough.Platform.Files;

/// <summary>
/// Writing the program's outputs (plots, screenshots, dumps) without ever destroying an input: a path that is one of
/// the program's inputs, or lies in a folder it reads, is refused; an output is written to a temporary file beside
/// it and moved into place, so a failed write leaves the old file (or none) instead of half a file.
/// </summary>
public static class OutputFile
{
    /// <summary>
    /// Why <paramref name="output"/> must not be written, or null when it may: it names one of the
    /// <paramref name="inputs"/> (files, followed through links) or lies inside one of them (folders).
    /// </summary>
    public static string? Conflict(string output, IEnumerable<string?> inputs)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(inputs);
        string target;
        try
        {
            target = Resolve(output);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            return $"'{output}' is not a usable file name ({e.Message})";
        }
        foreach (string? input in inputs)
        {
            if (string.IsNullOrEmpty(input)) continue;
            string source;
            try
            {
                source = Resolve(input);
            }
            catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException)
            {
                continue;
            }
            if (string.Equals(target, source, StringComparison.Ordinal)) return $"'{output}' is the input '{input}', which it would overwrite";
            string folder = source.EndsWith(Path.DirectorySeparatorChar) ? source : source + Path.DirectorySeparatorChar;
            if (Directory.Exists(source) && target.StartsWith(folder, StringComparison.Ordinal))
                return $"'{output}' lies in '{input}', a folder the program reads";
        }
        return null;
    }

    /// <summary>
    /// Writes <paramref name="path"/> by letting <paramref name="writeTemporary"/> write a temporary file of the same
    /// extension beside it (its folder is made first), then moving that over the path. On any failure the
    /// temporary file is removed and the exception passes on.
    /// </summary>
    public static void Write(string path, Action<string> writeTemporary)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(writeTemporary);
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? throw new IOException($"'{path}' has no folder.");
        Directory.CreateDirectory(dir);
        string temporary = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(full)}.{Guid.NewGuid():N}.partial{Path.GetExtension(full)}");
        try
        {
            writeTemporary(temporary);
            if (!File.Exists(temporary)) throw new IOException($"nothing was written for '{path}'.");
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    /// <summary>Writes <paramref name="path"/> from a stream, through a temporary file as <see cref="Write(string, Action{string})"/> does.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        Write(path, temporary =>
        {
            using FileStream f = new(temporary, FileMode.CreateNew, FileAccess.Write);
            write(f);
        });
    }

    /// <summary>The full path, through any link the final name is.</summary>
    private static string Resolve(string path)
    {
        string full = Path.GetFullPath(path);
        if (File.Exists(full) && new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true) is { } target) full = Path.GetFullPath(target.FullName);
        return full.Length > 1 ? full.TrimEnd(Path.DirectorySeparatorChar) : full;
    }
}
