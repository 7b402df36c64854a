using System.Globalization;
using Walkthrough.Core.Files;
using Walkthrough.Core.Logging;
using Walkthrough.Platform.Models;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// Copies of opened models kept beside the walk-throughs saved from them in the user's scene folder, so that a saved
/// walk-through opens again after its model was moved or deleted. Each save copies the model and every file it read
/// (materials, images, buffers), in their layout, into a folder of its own ("NAME.model-xxxxxxxx"), written under a
/// temporary name and renamed when whole; copies that no saved scene names any longer are removed.
/// </summary>
internal static class SavedModels
{
    /// <summary>The most bytes of a model and its files a save copies (512 MiB).</summary>
    public const long MostBytes = 512L * 1024 * 1024;

    private const string Infix = ".model-";
    private const int IdLength = 8;
    private static readonly TimeSpan settle = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Copies <paramref name="model"/>'s files into a new folder of <paramref name="folder"/> for scene <paramref name="name"/>;
    /// returns the model file's path relative to <paramref name="folder"/> (with '/'), or null (after one log line)
    /// when there is nothing to copy or it is over <see cref="MostBytes"/>. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the copy cannot be written.
    /// </summary>
    public static string? Copy(Log log, string folder, string name, Model model)
    {
        IReadOnlyList<string> files = model.Files;
        if (files.Count == 0) return null;
        long total = 0;
        foreach (string f in files) total += new FileInfo(f).Length;
        if (total > MostBytes)
        {
            log.Warning($"The model '{Path.GetFileName(files[0])}' and its files are {Megabytes(total)} MB, more than the {Megabytes(MostBytes)} MB a saved walk-through keeps a copy of; the saved scene names the model where it is ({files[0]}), so moving or deleting it breaks the scene.");
            return null;
        }
        string root = CommonFolder(files);
        string full = Path.GetFullPath(folder);
        string id = Guid.NewGuid().ToString("N")[..IdLength];
        string final = Path.Combine(full, name + Infix + id);
        // The scene name is a checked scene name (no folder parts), so the copy stays in the user's scene folder.
        if (!final.StartsWith(full.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new IOException($"'{name}' would leave the user's scene folder");
        string temporary = Path.Combine(full, "." + name + Infix + id + ".partial");
        try
        {
            foreach (string f in files)
            {
                string target = Path.Combine(temporary, Path.GetRelativePath(root, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            Directory.Move(temporary, final);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        return (Path.GetFileName(final) + "/" + Path.GetRelativePath(root, files[0])).Replace(Path.DirectorySeparatorChar, '/');
    }

    /// <summary>
    /// Removes the model copies of scene <paramref name="name"/> that its scene file (<paramref name="scenePath"/>) no
    /// longer names and that are over a minute old (a copy that young may be another run's, about to be named), and
    /// leftover partial copies over an hour old. What cannot be removed stays.
    /// </summary>
    public static void RemoveOld(string folder, string name, string scenePath)
    {
        string scene;
        try
        {
            scene = File.ReadAllText(scenePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        DateTime now = DateTime.UtcNow;
        foreach (string dir in Directory.EnumerateDirectories(folder, name + Infix + "*"))
        {
            string id = Path.GetFileName(dir)[(name.Length + Infix.Length)..];
            if (id.Length == IdLength && IsHex(id) && !scene.Contains(Path.GetFileName(dir) + "/", StringComparison.Ordinal) && now - Directory.GetLastWriteTimeUtc(dir) > settle)
                TryDelete(dir);
        }
        foreach (string dir in Directory.EnumerateDirectories(folder, "." + name + Infix + "*.partial"))
            if (now - Directory.GetLastWriteTimeUtc(dir) > TimeSpan.FromHours(1)) TryDelete(dir);
    }

    /// <summary>
    /// Removes, without a word, what runs stopped in the middle of a save left in the user's scene folder an hour or more
    /// ago: temporary scene files (<see cref="OutputFile.IsTemporary"/>) and partial model copies. Younger ones may be
    /// another run's, still writing. What cannot be removed stays.
    /// </summary>
    public static void RemoveStaleTemporaries(string folder)
    {
        DateTime stale = DateTime.UtcNow - TimeSpan.FromHours(1);
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, ".*"))
            {
                if (!OutputFile.IsTemporary(Path.GetFileName(file)) || File.GetLastWriteTimeUtc(file) > stale) continue;
                try
                {
                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left for a later start to remove.
                }
            }
            foreach (string dir in Directory.EnumerateDirectories(folder, ".*" + Infix + "*.partial"))
                if (Directory.GetLastWriteTimeUtc(dir) <= stale) TryDelete(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed has nothing to clean.
        }
    }

    private static string CommonFolder(IReadOnlyList<string> files)
    {
        string common = Path.GetDirectoryName(files[0])!;
        foreach (string f in files)
            while (!f.StartsWith(common.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) && Path.GetDirectoryName(common) is { } up)
                common = up;
        return common;
    }

    private static bool IsHex(string text)
    {
        foreach (char c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for a later save to remove.
        }
    }

    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture);
}
