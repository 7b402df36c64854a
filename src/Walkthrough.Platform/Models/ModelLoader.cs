using Walkthrough.Core.Files;

namespace Walkthrough.Platform.Models;

/// <summary>Reads a model file (glTF 2.0 .gltf or .glb, or OBJ with its MTL) into a checked <see cref="Model"/>, without any window.</summary>
public static class ModelLoader
{
    /// <summary>Whether a file name has one of the extensions the loader reads (.gltf, .glb, .obj).</summary>
    public static bool IsModelFile(string name) => Path.GetExtension(name).ToLowerInvariant() is ".gltf" or ".glb" or ".obj";

    /// <summary>
    /// Reads and checks the model at <paramref name="path"/>. Throws <see cref="ModelFormatException"/>, naming the file
    /// and what is wrong, for a missing, unreadable, oversized or malformed file.
    /// </summary>
    public static Model Load(string path, ModelLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        limits ??= ModelLimits.Default;
        string file = Path.GetFileName(path);
        string extension = Path.GetExtension(path).ToLowerInvariant();
        if (!IsModelFile(path)) throw new ModelFormatException(file, 0, "is not a glTF (.gltf, .glb) or OBJ (.obj) file");
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists && !Directory.Exists(path)) throw new ModelFormatException(file, 0, "does not exist");
            // Neither a folder nor a pipe or device can hold a model, and a pipe would block the read.
            if (FileKind.NotRegularReason(path) is { } reason) throw new ModelFormatException(file, 0, SideFiles.AfterName(reason));
            if (info.Length == 0) throw new ModelFormatException(file, 0, "is empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ModelFormatException(file, 0, $"cannot be opened ({e.Message})", e);
        }
        if (info.Length > limits.MaxFileBytes) throw new ModelFormatException(file, 0, $"is {info.Length} bytes, more than the {limits.MaxFileBytes} a model may have (setting ModelLimits.MaxFileBytes)");
        var load = new ModelLoad(file, limits);
        load.CountBytes(info.Length, $"'{file}' itself");
        try
        {
            Model model = extension == ".obj" ? ObjModelReader.Read(path, load) : GltfModelReader.Read(path, load);
            MeshChecks.CheckPlaced(file, model, limits);
            load.Repeated += model.RepeatedPlacementTriangles;
            if (load.LeftOut() is { } leftOut) model.AddWarning(leftOut);
            model.Files = [Path.GetFullPath(path), .. load.Files];
            return model;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ModelFormatException(file, 0, $"cannot be read ({e.Message})", e);
        }
    }

    /// <summary>
    /// A model's warning (<paramref name="warning"/>, which starts with the file it is about) as a log line about the
    /// model shown as <paramref name="shown"/>: "Model 'SHOWN', line 3: …", without the model file's own name
    /// (<paramref name="file"/>) said twice; a warning about another file (its material file) keeps that file's name.
    /// </summary>
    public static string WarningLine(string shown, string file, string warning)
    {
        ArgumentNullException.ThrowIfNull(warning);
        bool aboutTheModel = warning.StartsWith(file + ":", StringComparison.Ordinal) || warning.StartsWith(file + ", ", StringComparison.Ordinal);
        return aboutTheModel ? $"Model '{shown}'{warning[file.Length..]}." : $"Model '{shown}': {warning}.";
    }

    /// <summary>Reads the model at <paramref name="path"/>; false with the message (file and problem) when it cannot be used.</summary>
    public static bool TryLoad(string path, out Model? model, out string error, ModelLimits? limits = null)
    {
        try
        {
            model = Load(path, limits);
            error = "";
            return true;
        }
        catch (ModelFormatException e)
        {
            model = null;
            error = e.Message;
            return false;
        }
    }
}
