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
    /// them (folders). <paramref name="what"/> says what the inputs are in the message ("a file the model read");
    /// "the input" when not given.
    /// </summary>
    public static string? Conflict(string output, IEnumerable<string?> inputs, string? what = null)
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
            if (string.Equals(target, source, StringComparison.Ordinal)) return $"'{output}' is {what ?? "the input"} '{input}', which it would overwrite";
            string inside = source.EndsWith(Path.DirectorySeparatorChar) ? source : source + Path.DirectorySeparatorChar;
            if (Directory.Exists(source) && target.StartsWith(inside, StringComparison.Ordinal))
                return what == null ? $"'{output}' lies in '{input}', a folder the program reads" : $"'{output}' lies in {what} '{input}'";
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
        string temporary = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(full)}.{Guid.NewGuid():N}{PartialMark}{Path.GetExtension(full)}");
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

    /// <summary>
    /// Whether <paramref name="fileName"/> (no folder) is the name of a temporary file <see cref="Write(string, Action{string})"/>
    /// makes: ".NAME.GUID.partial.EXT", left behind only when the program was stopped in the middle of a write.
    /// </summary>
    public static bool IsTemporary(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        int partial = fileName.LastIndexOf(PartialMark, StringComparison.Ordinal);
        // At least ".N." before the 32 digits of the GUID.
        if (!fileName.StartsWith('.') || partial < 35 || fileName[partial - 33] != '.') return false;
        ReadOnlySpan<char> extension = fileName.AsSpan(partial + PartialMark.Length);
        if (extension.Length > 0 && (extension[0] != '.' || extension[1..].Contains('.'))) return false;
        foreach (char c in fileName.AsSpan(partial - 32, 32))
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }

    private const string PartialMark = ".partial";

    /// <summary>A failure's text with the temporary file's name replaced by the path asked for, without a closing full stop.</summary>
    private static string Plain(Exception e, string temporary, string path) =>
        e.Message.Replace(temporary, path, StringComparison.Ordinal).TrimEnd('.', ' ');

    /// <summary>The full path, through every link along it (a linked folder, a link as the final name); a name not made yet keeps its folder's real path.</summary>
    private static string Resolve(string path)
    {
        string full = Path.GetFullPath(path);
        if (File.Exists(full) || Directory.Exists(full)) full = FileKind.RealPath(full);
        else if (Path.GetDirectoryName(full) is { } folder && Directory.Exists(folder)) full = Path.Combine(FileKind.RealPath(folder), Path.GetFileName(full));
        return full.Length > 1 ? full.TrimEnd(Path.DirectorySeparatorChar) : full;
    }
}
