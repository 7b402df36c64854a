using System.Diagnostics.CodeAnalysis;

namespace Walkthrough.Core;

/// <summary>Files under the program's assets/ folder, looked up by relative name; a name never reaches outside that folder.</summary>
public sealed class AssetStore
{
    /// <summary>A store over the folder <paramref name="root"/> (made absolute), or over nothing when it is null.</summary>
    public AssetStore(string? root) => Root = root == null ? null : Path.GetFullPath(root);

    /// <summary>The assets folder, or null when the program has none.</summary>
    public string? Root { get; }

    /// <summary>
    /// The full path of an existing asset file; false for a missing file, a name that is not a usable asset name, or a
    /// symbolic link that leads out of the assets folder. Never throws.
    /// </summary>
    public bool TryResolve(string name, out string fullPath)
    {
        fullPath = "";
        if (Root == null || NameProblem(name) != null) return false;
        try
        {
            string candidate = Path.GetFullPath(Path.Combine(Root, name));
            if (!Inside(candidate) || !File.Exists(candidate)) return false;
            // A symbolic link (or a linked folder) in the assets folder must lead to a file that is in it too.
            if (!IsUnder(Files.FileKind.RealPath(candidate), Files.FileKind.RealPath(Root!))) return false;
            fullPath = candidate;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Why <paramref name="name"/> cannot name an asset, or null when it can: it is empty, holds a NUL or another
    /// control character, is rooted, or leaves the assets folder (".."). Checked without touching the disk.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "asset names are checked when a scene loads and when an asset is first resolved; the model, sound and texture caches keep what they resolved")]
    public static string? NameProblem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "the asset name is empty";
        foreach (char c in name)
            if (char.IsControl(c)) return $"the asset name holds the control character U+{(int)c:X4}";
        if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\')) return $"the asset name '{name}' is an absolute path; asset names are relative to the assets folder";
        int depth = 0;
        foreach (string part in name.Split('/', '\\'))
        {
            if (part == "..") depth--;
            else if (part.Length > 0 && part != ".") depth++;
            if (depth < 0) return $"the asset name '{name}' leaves the assets folder";
        }
        return depth == 0 ? $"the asset name '{name}' names no file" : null;
    }

    private bool Inside(string candidate) => IsUnder(candidate, Root!);

    private static bool IsUnder(string candidate, string folder)
    {
        string withSeparator = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return candidate.StartsWith(withSeparator, StringComparison.Ordinal);
    }

    /// <summary>
    /// The folder <paramref name="explicitFolder"/> when one is given, else the folder of this name beside the
    /// program; null when that folder does not exist. Parent folders are never searched, so a file planted above
    /// the program cannot stand in for its own.
    /// </summary>
    public static string? Locate(string folderName, string? explicitFolder = null)
    {
        ArgumentNullException.ThrowIfNull(folderName);
        string folder = string.IsNullOrWhiteSpace(explicitFolder) ? Path.Combine(AppContext.BaseDirectory, folderName) : Path.GetFullPath(explicitFolder);
        return Directory.Exists(folder) ? folder : null;
    }
}
