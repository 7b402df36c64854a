using Walkthrough.Core.Files;

namespace Walkthrough.Platform.Models;

/// <summary>
/// Files a model names (buffers, material files, images), found by paths relative to the model's folder. Buffers stay
/// in that folder or below it; material files and images may also lie up from it (a "materials" or "textures" folder
/// beside the model's folder is how exporters often lay them out), as long as the name has the extension of its kind.
/// Only regular files are read (through <see cref="ModelLoad.Read"/>), never more bytes than the limits allow.
/// </summary>
internal static class SideFiles
{
    /// <summary>What a model names a side file for, which decides where it may be and what its name must end in.</summary>
    public enum Kind
    {
        /// <summary>A glTF buffer: any name, inside the model's folder.</summary>
        Buffer,
        /// <summary>An OBJ material file: ".mtl", inside or up from the model's folder.</summary>
        Material,
        /// <summary>An image: ".png", ".jpg", ".jpeg", ".bmp" or ".tga", inside or up from the model's folder.</summary>
        Image,
    }

    /// <summary>Whether a file name ends in an image extension the readers take.</summary>
    public static bool IsImageName(string name) => Path.GetExtension(name).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga";

    /// <summary>
    /// The full path of <paramref name="name"/> relative to <paramref name="folder"/>, noted in the files of
    /// <paramref name="load"/>; null and the reason (a phrase that follows the name: "is an absolute path; …", "is a
    /// FIFO (named pipe), not a regular file", …) when it cannot be read. A symbolic link is followed to the file it
    /// names, which must keep the same rule: a buffer's in the model's folder, an image's or material file's with the
    /// extension of its kind.
    /// </summary>
    public static string? Resolve(string folder, string name, Kind kind, ModelLoad load, out string problem)
    {
        problem = "";
        string full;
        try
        {
            if (name.Length == 0 || name.Contains('\0')) throw new ArgumentException("no file name", nameof(name));
            full = Path.GetFullPath(Path.Combine(folder, name));
        }
        catch (ArgumentException)
        {
            problem = "is not a file name";
            return null;
        }
        if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\'))
        {
            problem = "is an absolute path; only paths relative to the model's folder are read";
            return null;
        }
        if (Refused(folder, name, full, kind) is { } refused)
        {
            problem = refused;
            return null;
        }
        bool inFolder = IsInside(folder, full);
        if (!File.Exists(full) && !Directory.Exists(full))
        {
            problem = inFolder ? "does not exist next to it" : $"does not exist (looked for {full})";
            return null;
        }
        if (FileKind.NotRegularReason(full) is { } reason)
        {
            problem = AfterName(reason);
            return null;
        }
        if (LinkTarget(full) is { } target && Refused(FileKind.RealPath(folder), target, target, kind) is { } outside)
        {
            problem = $"is a symbolic link to '{target}', which {outside}";
            return null;
        }
        long length = new FileInfo(full).Length;
        if (length == 0) problem = "is empty";
        else if (length > load.Limits.MaxFileBytes) problem = $"is larger than {load.Limits.MaxFileBytes} bytes (setting ModelLimits.MaxFileBytes)";
        if (problem.Length > 0) return null;
        if (!load.Files.Contains(full)) load.Files.Add(full);
        return full;
    }

    /// <summary>Why a file of <paramref name="kind"/> called <paramref name="name"/> (at <paramref name="full"/>) may not be read from <paramref name="folder"/>, or null.</summary>
    private static string? Refused(string folder, string name, string full, Kind kind) => kind switch
    {
        Kind.Buffer when !IsInside(folder, full) => "is not a file in the model's folder",
        Kind.Material when !Path.GetExtension(name).Equals(".mtl", StringComparison.OrdinalIgnoreCase) => "is not a material file (.mtl)",
        Kind.Image when !IsImageName(name) => "is not a PNG, JPEG, BMP or TGA image",
        _ => null,
    };

    private static bool IsInside(string folder, string full) =>
        full.StartsWith(folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The full path a symbolic link, or a path through linked folders, finally names; null when no link is on the way.</summary>
    private static string? LinkTarget(string full)
    {
        string real = FileKind.RealPath(full);
        return string.Equals(real, full, StringComparison.Ordinal) ? null : real;
    }

    /// <summary>A reason of <see cref="FileKind.NotRegularReason"/> as it reads after a file's name: "is a folder" for "it is a folder".</summary>
    public static string AfterName(string reason) => reason.StartsWith("it ", StringComparison.Ordinal) ? reason[3..] : reason;
}
