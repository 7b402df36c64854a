namespace Walkthrough.Desktop.Hosting;

/// <summary>The check every input file the program is given goes through before anything runs.</summary>
public static class InputFiles
{
    /// <summary>
    /// Why the input file <paramref name="path"/> given as <paramref name="name"/> cannot be read ("--replay '/x.csv':
    /// there is no such file"), or null when it can; a folder is taken when <paramref name="folderAllowed"/>.
    /// </summary>
    public static string? Problem(string name, string path, bool folderAllowed = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (folderAllowed && Directory.Exists(path)) return null;
        string? reason = Walkthrough.Core.Files.FileKind.NotRegularReason(path);
        if (reason == null)
        {
            try
            {
                using FileStream f = File.OpenRead(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = e is UnauthorizedAccessException ? "it cannot be read (permission denied)" : $"it cannot be read ({e.Message.TrimEnd('.')})";
            }
        }
        if (reason == "there is no such file" && folderAllowed) reason = "there is no such file or folder";
        return reason == null ? null : $"{name} '{path}': {reason}";
    }
}
