namespace Walkthrough.Core.Files;

/// <summary>
/// Writing the program's outputs (plots, screenshots, dumps) without ever destroying an input: a path that is one of
/// the program's inputs, or lies in a folder it reads, is refused, and so is one whose folder does not exist (no
/// folder is made on a guess); an output is written to a temporary file beside it and moved into place, so a failed
/// write leaves the old file (or none) instead of half a file.
/// </summary>
public static class OutputFile
{
    /// <summary>
    /// Why <paramref name="output"/> must not be written, or null when it may: it is a folder, its folder does not
    /// exist, it names one of the <paramref name="inputs"/> (files, followed through links) or lies inside one of
    /// them (folders).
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
        if (Directory.Exists(target)) return $"'{output}' is a folder, not a file name";
        string? folder = Path.GetDirectoryName(target);
        if (folder != null && !Directory.Exists(folder))
            return File.Exists(folder) ? $"'{folder}' (the folder of '{output}') is a file, not a folder" : $"the folder '{folder}' of '{output}' does not exist";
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
            string inside = source.EndsWith(Path.DirectorySeparatorChar) ? source : source + Path.DirectorySeparatorChar;
            if (Directory.Exists(source) && target.StartsWith(inside, StringComparison.Ordinal))
                return $"'{output}' lies in '{input}', a folder the program reads";
        }
        return null;
    }

    /// <summary>
    /// Writes <paramref name="path"/> by letting <paramref name="writeTemporary"/> fill a temporary file of the same
    /// extension beside it (made empty first), then moving that over the path. Its folder must exist. On any failure
    /// the temporary file is removed and an <see cref="IOException"/> says what went wrong with
    /// <paramref name="path"/> (never naming the temporary file).
    /// </summary>
    public static void Write(string path, Action<string> writeTemporary)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(writeTemporary);
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? throw new IOException($"'{path}' has no folder");
        if (!Directory.Exists(dir)) throw new IOException($"its folder '{dir}' does not exist");
        string temporary = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(full)}.{Guid.NewGuid():N}.partial{Path.GetExtension(full)}");
        try
        {
            try
            {
                using (new FileStream(temporary, FileMode.CreateNew, FileAccess.Write)) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException(e switch
                {
                    UnauthorizedAccessException => $"permission denied: no file may be made in '{dir}'",
                    FileNotFoundException or DirectoryNotFoundException => $"no file can be made in '{dir}'",
                    _ => $"no file can be made in '{dir}' ({Plain(e, temporary, path)})",
                }, e);
            }
            writeTemporary(temporary);
            if (!File.Exists(temporary)) throw new IOException("nothing was written");
            File.Move(temporary, full, overwrite: true);
        }
        catch (Exception e) when (e is UnauthorizedAccessException || (e is IOException && e.Message.Contains(temporary, StringComparison.Ordinal)))
        {
            throw new IOException(e is UnauthorizedAccessException ? "permission denied" : Plain(e, temporary, path), e);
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
            using FileStream f = new(temporary, FileMode.Truncate, FileAccess.Write);
            write(f);
        });
    }

    /// <summary>A failure's text with the temporary file's name replaced by the path asked for, without a closing full stop.</summary>
    private static string Plain(Exception e, string temporary, string path) =>
        e.Message.Replace(temporary, path, StringComparison.Ordinal).TrimEnd('.', ' ');

    /// <summary>The full path, through any link the final name is.</summary>
    private static string Resolve(string path)
    {
        string full = Path.GetFullPath(path);
        if (File.Exists(full) && new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true) is { } target) full = Path.GetFullPath(target.FullName);
        return full.Length > 1 ? full.TrimEnd(Path.DirectorySeparatorChar) : full;
    }
}
