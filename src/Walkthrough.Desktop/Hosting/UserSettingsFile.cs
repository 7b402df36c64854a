using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;
using Walkthrough.Core.Files;
using Walkthrough.Platform.Display;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// The user settings file: JSON of the same shape as appsettings.json (section "Desktop"), read over appsettings.json
/// and below the environment variables. The viewer setup scene saves the viewer profile there (section
/// "Desktop:Viewer"), keeping whatever else the file holds. By default "VR Walkthrough/settings.json" in the per-user
/// settings folder; the setting UserSettingsFile (in appsettings.json or the environment) names another.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "the file is written when the user saves, never per frame")]
public sealed class UserSettingsFile : IViewerStore
{
    /// <summary>The file at <paramref name="path"/>.</summary>
    public UserSettingsFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    /// <summary>"VR Walkthrough/settings.json" in the per-user settings folder, or null where there is none.</summary>
    public static string? DefaultPath()
    {
        string folder = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return string.IsNullOrEmpty(folder) ? null : System.IO.Path.Combine(folder, "VR Walkthrough", "settings.json");
    }

    /// <summary>Writes the profile into the file's "Desktop:Viewer" section (making the file and its folder when missing); a file that is not a JSON object is left as it is.</summary>
    public bool TrySave(ViewerProfile profile, out string message)
    {
        ArgumentNullException.ThrowIfNull(profile);
        try
        {
            JsonObject root;
            if (File.Exists(Path))
            {
                JsonNode? read = JsonNode.Parse(File.ReadAllText(Path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (read is not JsonObject existing)
                {
                    message = $"{Path} does not hold a JSON object; it was left as it was";
                    return false;
                }
                root = existing;
            }
            else root = new JsonObject();
            if (Section(root, "Desktop") is not { } desktop || Section(desktop, "Viewer") is not { } viewer)
            {
                message = $"{Path}: \"Desktop\" or \"Desktop\".\"Viewer\" is not a JSON object; the file was left as it was";
                return false;
            }
            viewer[nameof(ViewerSettings.ScreenWidth)] = profile.ScreenWidth;
            viewer[nameof(ViewerSettings.ScreenHeight)] = profile.ScreenHeight;
            viewer[nameof(ViewerSettings.InterLensDistance)] = profile.LensSeparation;
            viewer[nameof(ViewerSettings.EyeToScreenDistance)] = profile.LensToScreen;
            viewer[nameof(ViewerSettings.EyeSeparation)] = profile.EyeSeparation;
            viewer[nameof(ViewerSettings.HalfFieldOfView)] = profile.HalfFieldOfView;
            viewer[nameof(ViewerSettings.DistortionCoefficients)] = Numbers(profile.Distortion);
            viewer[nameof(ViewerSettings.ChromaticAberration)] = Numbers(profile.ChromaticAberration);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            string text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
            OutputFile.Write(Path, temporary => File.WriteAllText(temporary, text));
            message = Path;
            return true;
        }
        catch (JsonException e)
        {
            message = $"{Path} is not JSON ({e.Message}); it was left as it was";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = $"{Path} cannot be written ({e.Message})";
            return false;
        }
    }

    /// <summary>The object under <paramref name="name"/>, made when missing; null when something else is there.</summary>
    private static JsonObject? Section(JsonObject parent, string name)
    {
        if (!parent.TryGetPropertyValue(name, out JsonNode? node) || node == null)
        {
            var made = new JsonObject();
            parent[name] = made;
            return made;
        }
        return node as JsonObject;
    }

    private static JsonArray Numbers(float[] values)
    {
        var array = new JsonArray();
        foreach (float v in values) array.Add(v);
        return array;
    }
}
