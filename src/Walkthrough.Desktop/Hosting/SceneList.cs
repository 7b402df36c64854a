using Walkthrough.Core;
using Walkthrough.Core.Scenes;

namespace Walkthrough.Desktop.Hosting;

/// <summary>The names of the scenes a run can start in, read from their folders before anything runs (for help and for the usage error of an unknown name).</summary>
public static class SceneList
{
    /// <summary>The shipped scenes: those of the scenes folder (<paramref name="scenesFolder"/>, or scenes/ beside the program).</summary>
    public static List<string> Shipped(string? scenesFolder)
    {
        string? folder = AssetStore.Locate("scenes", scenesFolder);
        return folder == null ? [] : new List<string>(SceneCatalog.FromDirectory(folder).Names);
    }

    /// <summary>The walk-throughs saved in the user's scene folder whose names no shipped scene has, letter case aside.</summary>
    public static List<string> Saved(string? userFolder, List<string> shipped)
    {
        ArgumentNullException.ThrowIfNull(shipped);
        var saved = new List<string>();
        if (userFolder == null || !Directory.Exists(userFolder)) return saved;
        foreach (string name in SceneCatalog.FromDirectory(userFolder).Names)
            if (!shipped.Exists(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) && SceneNames.Problem(name) == null) saved.Add(name);
        return saved;
    }

    /// <summary>
    /// The line for a scene name that is none of these (letter case aside), naming the nearest and listing them all;
    /// null when one of them is the name.
    /// </summary>
    public static string? Unknown(string name, List<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (string n in names)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return null;
        string? nearest = OptionSpelling.Closest(name, names);
        return nearest == null
            ? $"There is no scene named '{name}'; the scenes are {OptionSpelling.Listing(names)}."
            : $"There is no scene named '{name}'; did you mean {nearest}? The scenes are {OptionSpelling.Listing(names)}.";
    }
}
