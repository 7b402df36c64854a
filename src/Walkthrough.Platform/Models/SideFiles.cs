using Walkthrough.Core.Files;

namespace Walkthrough.Platform.Models;

/// <summary>
/// Files a model names (buffers, material files, images), found by paths relative to the model's folder. Buffers stay
/// in that folder or below it; material files and images may also lie up from it (a "materials" or "textures" folder
/// beside the model's folder is how exporters often lay them out), as long as the name has the extension of its kind.
/// Only regular files are read, never more bytes than the limits allow.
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
    /// The full path of <paramref name="name"/> relative to <paramref name="folder"/>; null and the reason (a phrase
    /// that follows the name: "is an absolute path; …", "is a FIFO (named pipe), not a regular file", …) when it
    /// cannot be read.
    /// </summary>
    public static string? Resolve(string folder, string name, Kind kind, ModelLimits limits, out string problem)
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
        string inside = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        bool inFolder = full.StartsWith(inside, StringComparison.Ordinal);
        if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\'))
        {
            problem = "is an absolute path; only paths relative to the model's folder are read";
            return null;
        }
        switch (kind)
        {
            case Kind.Buffer when !inFolder:
                problem = "is not a file in the model's folder";
                return null;
            case Kind.Material when !Path.GetExtension(name).Equals(".mtl", StringComparison.OrdinalIgnoreCase):
                problem = "is not a material file (.mtl)";
                return null;
            case Kind.Image when !IsImageName(name):
                problem = "is not a PNG, JPEG, BMP or TGA image";
                return null;
        }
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
        long length = new FileInfo(full).Length;
        if (length == 0) problem = "is empty";
        else if (length > limits.MaxFileBytes) problem = $"is larger than {limits.MaxFileBytes} bytes";
        if (problem.Length > 0) return null;
        if (recording != null && !recording.Contains(full)) recording.Add(full);
        return full;
    }

    // The side files accepted while a model is read on this thread (see ModelLoader.Load), for Model.Files.
    [ThreadStatic]
    private static List<string>? recording;

    /// <summary>Starts gathering the side files accepted on this thread into a new list, returned; <see cref="StopRecording"/> ends it.</summary>
    public static List<string> StartRecording() => recording = new List<string>();

    /// <summary>Ends the gathering <see cref="StartRecording"/> began.</summary>
    public static void StopRecording() => recording = null;

    /// <summary>A reason of <see cref="FileKind.NotRegularReason"/> as it reads after a file's name: "is a folder" for "it is a folder".</summary>
    public static string AfterName(string reason) => reason.StartsWith("it ", StringComparison.Ordinal) ? reason[3..] : reason;

    /// <summary>
    /// Reads a file <see cref="Resolve"/> accepted, never more than <see cref="ModelLimits.MaxFileBytes"/> bytes: a file
    /// that grew past the limit since it was checked throws a <see cref="ModelFormatException"/> naming <paramref name="model"/>.
    /// </summary>
    public static byte[] Read(string path, string model, ModelLimits limits)
    {
        using FileStream stream = File.OpenRead(path);
        var buffer = new MemoryStream();
        byte[] chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > limits.MaxFileBytes)
                throw new ModelFormatException(model, 0, $"refers to '{Path.GetFileName(path)}', which is larger than {limits.MaxFileBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
