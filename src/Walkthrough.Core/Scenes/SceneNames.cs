namespace Walkthrough.Core.Scenes;

/// <summary>
/// What a scene name may be: a name, never a path. Catalogued scenes are named by their file names, and a name given
/// from outside (the command line, a saved scene) only ever picks a catalogued scene or names a file in a scene folder.
/// </summary>
public static class SceneNames
{
    /// <summary>The longest scene name, in characters.</summary>
    public const int MaxLength = 64;

    /// <summary>
    /// Why <paramref name="name"/> cannot be a scene name, or null when it can: 1 to 64 letters, digits, spaces, '-',
    /// '_' and '.', not starting with a '.' or a space and not ending with a space (so never a path, a hidden file or
    /// a folder's "." and "..").
    /// </summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "a scene name is empty";
        if (name.Length > MaxLength) return $"the scene name '{name[..MaxLength]}…' is longer than {MaxLength} characters";
        foreach (char c in name)
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.'))
                return $"the scene name '{name}' holds '{c}'; a scene name has only letters, digits, spaces, '-', '_' and '.' (a name, not a path)";
        if (name[0] is '.' or ' ' || name[^1] == ' ') return $"the scene name '{name}' starts with '.' or a space or ends with a space";
        return null;
    }
}
