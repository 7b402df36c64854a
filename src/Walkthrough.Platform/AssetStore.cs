namespace Walkthrough.Platform;

/// <summary>Files under the program's assets/ folder, looked up by relative name; a name never reaches outside that folder.</summary>
public sealed class AssetStore
{
    /// <summary>A store over the folder <paramref name="root"/> (made absolute), or over nothing when it is null.</summary>
    public AssetStore(string? root) => Root = root == null ? null : Path.GetFullPath(root);

    /// <summary>The assets folder, or null when the program has none.</summary>
    public string? Root { get; }

    /// <summary>The full path of an existing asset file; false for a missing file or a name that leaves the folder.</summary>
    public bool TryResolve(string name, out string fullPath)
    {
        fullPath = "";
        if (Root == null || string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name)) return false;
        string candidate = Path.GetFullPath(Path.Combine(Root, name));
        string rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!candidate.StartsWith(rootWithSep, StringComparison.Ordinal) || !File.Exists(candidate)) return false;
        fullPath = candidate;
        return true;
    }

    /// <summary>Finds the assets folder next to the program or in a parent folder of it (a source checkout).</summary>
    public static string? Locate(string folderName = "assets") => Locate(AppContext.BaseDirectory, folderName);

    /// <summary>Finds a folder of this name in <paramref name="start"/> or one of its parents.</summary>
    public static string? Locate(string start, string folderName)
    {
        for (DirectoryInfo? d = new(start); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, folderName);
            if (Directory.Exists(p)) return p;
        }
        return null;
    }
}
