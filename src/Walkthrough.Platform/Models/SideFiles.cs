namespace Walkthrough.Platform.Models;

/// <summary>Files a model names (buffers, material files, images): found only in the model's own folder or below it.</summary>
internal static class SideFiles
{
    /// <summary>The full path of <paramref name="name"/> in <paramref name="folder"/>; null and the reason when it leaves the folder, is missing or is too large.</summary>
    public static string? Resolve(string folder, string name, ModelLimits limits, out string problem)
    {
        problem = "";
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(folder, name));
        }
        catch (ArgumentException)
        {
            problem = "is not a file name";
            return null;
        }
        string inside = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(name) || !full.StartsWith(inside, StringComparison.Ordinal)) problem = "is not a file in the model's folder";
        else if (!File.Exists(full)) problem = "does not exist next to it";
        else
        {
            // A pipe or device reports no length, like an empty file; reading one could block for ever.
            long length = new FileInfo(full).Length;
            if (length == 0) problem = "is empty or not a regular file";
            else if (length > limits.MaxFileBytes) problem = $"is larger than {limits.MaxFileBytes} bytes";
        }
        return problem.Length == 0 ? full : null;
    }
}
