using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Walkthrough.Core;
using Walkthrough.Core.Files;
using Walkthrough.Core.Scenes;
using Walkthrough.Opening;
using Walkthrough.Platform;
using Walkthrough.Platform.Models;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// The host's side of opening models: <c>open FILE</c> turns a model into a scene of the catalogue (and saves it
/// when asked), the user's scene folder adds saved walk-throughs to the catalogue by name, and a saved walk-through
/// reads its model again before it loads.
/// </summary>
internal static class ModelOpening
{
    /// <summary>The rig template, in the scenes folder.</summary>
    public static readonly string RigTemplate = Path.Combine("templates", "model-rig.json");

    /// <summary>
    /// Adds every scene file of the user's folder whose name is a scene name and not a shipped scene's; returns the
    /// names added. A file left out is told with one log line.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "the user's scenes are listed once, at start")]
    public static HashSet<string> AddUserScenes(Runtime runtime, string? folder)
    {
        var added = new HashSet<string>(StringComparer.Ordinal);
        if (folder == null || !Directory.Exists(folder)) return added;
        SavedModels.RemoveStaleTemporaries(folder);
        foreach (string path in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            // A save in progress (or one stopped half-way, not yet an hour ago) is no scene of the user's.
            if (OutputFile.IsTemporary(Path.GetFileName(path))) continue;
            string name = Path.GetFileNameWithoutExtension(path);
            if (SceneNames.Problem(name) is { } problem)
            {
                runtime.Log.Warning($"The saved scene '{Path.GetFileName(path)}' in {folder} is left out: {problem}.");
                continue;
            }
            // Scene names are found whatever their letter case, so 'HOUSE' would stand beside the shipped 'house'.
            if (ShippedSpelling(runtime.Catalog, name, folder) != null)
            {
                runtime.Log.Warning($"The saved scene '{name}' in {folder} is left out: a shipped scene has that name.");
                continue;
            }
            if (SpellingIn(added, name) is { } other)
            {
                runtime.Log.Warning($"The saved scene '{name}' in {folder} is left out: the saved scene '{other}' has that name in other letters, and letter case does not tell scene names apart.");
                continue;
            }
            runtime.Catalog.Add(SceneSource.FromFile(name, path));
            added.Add(name);
        }
        return added;
    }

    /// <summary>
    /// Opens <see cref="HostSettings.OpenModel"/> as a walk-through, adds it to the catalogue and makes it the scene to
    /// start in; saves it when <see cref="HostSettings.SaveScene"/> is set. Returns an exit code on failure (after
    /// one line on <paramref name="error"/>), null when the scene is ready. Each stage begins on
    /// <paramref name="progress"/> when given; <paramref name="started"/> is called once the model is read and fits.
    /// </summary>
    public static int? Open(Runtime runtime, HostSettings settings, string? scenesFolder, TextWriter error, OutputGuard? outputs = null, OpenProgress? progress = null, Action? started = null)
    {
        string file = settings.OpenModel!;
        progress?.Begin("reading the file");
        if (!ModelLoader.TryLoad(file, out Model? model, out string problem, runtime.Models.Limits))
        {
            error.WriteLine($"Bad value: open: the model could not be opened: {problem}; nothing was run.");
            return ExitCodes.BadValue;
        }
        if (KeepModelFiles(model!, settings, outputs) is { } conflict)
        {
            error.WriteLine(conflict);
            return ExitCodes.BadValue;
        }
        foreach (string w in model!.Warnings) runtime.Log.Warning(ModelLoader.WarningLine(model.Source, model.Source, w));
        string? rigPath = scenesFolder == null ? null : Path.Combine(scenesFolder, RigTemplate);
        if (rigPath == null || !File.Exists(rigPath))
        {
            error.WriteLine($"The rig template {RigTemplate} is missing from the scenes folder; the model cannot be opened.");
            return ExitCodes.RunFailed;
        }
        progress?.Begin("deciding its scale and up axis");
        ModelWalkthrough.Placement placement = ModelWalkthrough.Decide(model, file,
            settings.ModelScaleStated ? settings.ModelScale : null, settings.ModelUpStated ? settings.ModelUpAxis == UpAxis.Z : null, out string? assumed);
        if (ModelWalkthrough.SizeProblem(model, file, placement, runtime.SceneLimits) is { } tooLarge)
        {
            error.WriteLine($"Bad value: open: {tooLarge}; nothing was run.");
            return ExitCodes.BadValue;
        }
        started?.Invoke();
        if (assumed != null) runtime.Log.Notice(assumed);
        ModelWalkthrough walkthrough;
        try
        {
            // The survey bakes the model's surface in a probe scene of its own, which replaces the running one.
            Scene probe = runtime.NewScene(ModelWalkthrough.ProbeSceneName);
            ModelSurvey survey = ModelWalkthrough.Survey(probe, file, model, placement, File.ReadAllText(rigPath), progress == null ? null : progress.Begin);
            walkthrough = ModelWalkthrough.Build(survey);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The rig template {rigPath} cannot be used: {e.Message}; the model cannot be opened.");
            return ExitCodes.RunFailed;
        }
        foreach (string note in walkthrough.Notes) runtime.Log.Warning(note);
        Vec3 start = walkthrough.Start;
        runtime.Log.Notice(string.Create(CultureInfo.InvariantCulture,
            $"Opened '{Path.GetFileName(file)}': {Count(model.TriangleCount, "triangle")}, {Count(walkthrough.WaypointCount, "waypoint")}, {Count(walkthrough.DoorCount, "door")}; the player starts at ({start.X:0.##}, {start.Y:0.##}, {start.Z:0.##})."));
        string name = settings.SaveScene ?? Path.GetFileNameWithoutExtension(file);
        if (SceneNames.Problem(name) != null || (settings.SaveScene == null && runtime.Catalog.Contains(name))) name = "opened model";
        if (settings.SaveScene != null && Save(runtime, settings, scenesFolder, walkthrough.SceneJson, model, error) is { } failed) return failed;
        runtime.Catalog.AddText(name, walkthrough.SceneJson);
        settings.Scene = name;
        return null;
    }

    /// <summary>Keeps the files the model was read from from the run's outputs; the "Bad value" line when an output names one of them, else null.</summary>
    private static string? KeepModelFiles(Model model, HostSettings settings, OutputGuard? outputs)
    {
        if (outputs == null) return null;
        outputs.Keep(model.Files, "a file the model read");
        return DesktopHost.OutputProblem(settings, outputs);
    }

    /// <summary>Writes the walk-through into the user's scene folder; the shipped scenes are never written.</summary>
    private static int? Save(Runtime runtime, HostSettings settings, string? scenesFolder, string json, Model model, TextWriter error)
    {
        string name = settings.SaveScene!;
        string? folder = settings.UserScenes;
        if (folder == null)
        {
            error.WriteLine("Bad value: --save-scene: there is no per-user data folder; set UserScenesFolder. Nothing was run.");
            return ExitCodes.BadValue;
        }
        // A user's scene named like a shipped one, in any letter case, is never in the catalogue (the shipped one is):
        // that name is refused even when such a file lies in the folder, as opening it again by name would open the
        // shipped scene.
        if (ShippedSpelling(runtime.Catalog, name, folder) is { } shipped)
        {
            string spelt = shipped == name ? "" : $" ('{shipped}': letter case does not tell scene names apart)";
            error.WriteLine($"Bad value: --save-scene: '{name}' is a shipped scene's name{spelt}; choose another. Nothing was run.");
            return ExitCodes.BadValue;
        }
        if (SpellingIn(runtime.Catalog.Names, name) is { } saved && saved != name)
        {
            error.WriteLine($"Bad value: --save-scene: '{name}' is your saved scene '{saved}' in other letters (letter case does not tell scene names apart); save as '{saved}' to replace it, or choose another name. Nothing was run.");
            return ExitCodes.BadValue;
        }
        if (scenesFolder != null && SameFolder(folder, scenesFolder))
        {
            error.WriteLine($"Bad value: --save-scene: the user's scene folder {folder} is the shipped scenes folder, which is never written; set UserScenesFolder to another folder. Nothing was run.");
            return ExitCodes.BadValue;
        }
        string path = Path.Combine(folder, name + ".json");
        try
        {
            Directory.CreateDirectory(folder);
            // The model's copy is whole in a folder of its own before the scene that names it replaces the old one
            // in one rename, so a reader, or a second run saving the same name, sees one whole scene or the other.
            if (SavedModels.Copy(runtime.Log, folder, name, model) is { } copy) json = WithModelPath(json, copy);
            OutputFile.Write(path, (Stream s) => s.Write(System.Text.Encoding.UTF8.GetBytes(json)));
            SavedModels.RemoveOld(folder, name, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The scene could not be saved to {path}: {e.Message}");
            return ExitCodes.RunFailed;
        }
        // A name with a space or a shell's special character is shown quoted, as it must be typed.
        string typed = name.AsSpan().ContainsAnyExcept(plainNameCharacters) ? $"\"{name}\"" : name;
        runtime.Log.Notice($"Saved the walk-through as scene '{name}' ({path}); open it again with: {typed}");
        return null;
    }

    /// <summary>The name of a catalogued scene outside the user's <paramref name="folder"/> that <paramref name="name"/> spells, letter case aside; null when none.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "the names are compared once, at start or on a save")]
    private static string? ShippedSpelling(SceneCatalog catalog, string name, string folder)
    {
        foreach (string n in catalog.Names)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase) && catalog.TryGet(n, out SceneSource? source)
                && !SameFolder(Path.GetDirectoryName(source.Path ?? "") ?? "", folder))
                return n;
        return null;
    }

    /// <summary>The first of <paramref name="names"/> that <paramref name="name"/> spells, letter case aside; null when none.</summary>
    private static string? SpellingIn(IEnumerable<string> names, string name)
    {
        foreach (string n in names)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return n;
        return null;
    }

    /// <summary>The scene text with its "_model" entry's path replaced by <paramref name="relative"/> (to the scene file's folder).</summary>
    private static string WithModelPath(string json, string relative)
    {
        JsonObject scene = JsonNode.Parse(json)!.AsObject();
        scene[ModelWalkthrough.ModelKey]!["path"] = relative;
        return scene.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static bool SameFolder(string a, string b)
    {
        try
        {
            return string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Before a saved walk-through loads: reads the model it was made from (its "_model" entry) and puts its parts in
    /// the model store under the names the scene uses. Returns an exit code on failure (after one line), else null.
    /// Reading the model begins on <paramref name="progress"/> when given; <paramref name="started"/> is called once it is read and fits.
    /// </summary>
    public static int? PrepareSaved(Runtime runtime, HostSettings settings, TextWriter error, OutputGuard? outputs = null, OpenProgress? progress = null, Action? started = null)
    {
        string scene = settings.Scene;
        if (!runtime.Catalog.TryGet(scene, out SceneSource source)) return null;
        JsonObject? entry;
        try
        {
            entry = JsonNode.Parse(source.ReadText(runtime.SceneLimits.MaxFileBytes), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })?[ModelWalkthrough.ModelKey] as JsonObject;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            return null; // The scene loader reports what is wrong with the file.
        }
        if (entry == null) return null;
        if (ReadModelEntry(entry, out string path, out float scale, out bool zUp) is { } broken)
        {
            error.WriteLine($"The saved scene '{scene}' has a broken {ModelWalkthrough.ModelKey} entry: {broken}; it was not loaded.");
            return ExitCodes.RunFailed;
        }
        if (!Path.IsPathRooted(path))
        {
            // A copy saved beside the scene: relative to the scene file's folder, and never outside it.
            string sceneFolder = Path.GetFullPath(Path.GetDirectoryName(source.Path ?? "") is { Length: > 0 } d ? d : ".");
            string full = Path.GetFullPath(Path.Combine(sceneFolder, path));
            if (!full.StartsWith(sceneFolder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                error.WriteLine($"The saved scene '{scene}' names its model '{path}' outside its own folder; it was not loaded.");
                return ExitCodes.RunFailed;
            }
            path = full;
        }
        progress?.Begin("reading its model");
        if (!ModelLoader.TryLoad(path, out Model? model, out string problem, runtime.Models.Limits))
        {
            error.WriteLine($"The saved scene '{scene}' was not loaded: its model cannot be read ({problem}).");
            return ExitCodes.RunFailed;
        }
        if (KeepModelFiles(model!, settings, outputs) is { } conflict)
        {
            error.WriteLine(conflict);
            return ExitCodes.BadValue;
        }
        foreach (string w in model!.Warnings) runtime.Log.Warning(ModelLoader.WarningLine(model.Source, model.Source, w));
        var placement = new ModelWalkthrough.Placement(scale, zUp);
        if (ModelWalkthrough.SizeProblem(model!, path, placement, runtime.SceneLimits) is { } tooLarge)
        {
            error.WriteLine($"The saved scene '{scene}' was not loaded: {tooLarge}.");
            return ExitCodes.RunFailed;
        }
        started?.Invoke();
        ModelWalkthrough.RegisterModel(runtime, model!, ModelWalkthrough.ModelName(path), placement);
        return null;
    }

    /// <summary>
    /// The model's path, scale (1 when not given) and up axis (y when not given) of a saved scene's "_model" entry;
    /// what is wrong with it, naming the key, when a key holds something else.
    /// </summary>
    private static string? ReadModelEntry(JsonObject entry, out string path, out float scale, out bool zUp)
    {
        path = "";
        scale = 1f;
        zUp = false;
        if (entry["path"] is not JsonValue p || !p.TryGetValue(out string? text) || string.IsNullOrWhiteSpace(text))
            return "\"path\" must be the model file's path";
        path = text;
        if (entry.ContainsKey("scale"))
        {
            if (entry["scale"] is not JsonValue s || !s.TryGetValue(out double number) || !double.IsFinite(number) || !(number > 0))
                return $"\"scale\" is {Show(entry["scale"])}, not a number above 0";
            scale = (float)number;
        }
        if (entry.ContainsKey("up"))
        {
            if (entry["up"] is not JsonValue u || !u.TryGetValue(out string? up) || !HostSettings.UpAxes.TryParse(up, out UpAxis axis))
                return $"\"up\" is {Show(entry["up"])}, not \"y\" or \"z\"";
            zUp = axis == UpAxis.Z;
        }
        return null;
    }

    private static readonly System.Buffers.SearchValues<char> plainNameCharacters =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_.");

    /// <summary>"1 door", "3 doors".</summary>
    private static string Count(int count, string thing) => string.Create(CultureInfo.InvariantCulture, $"{count} {thing}{(count == 1 ? "" : "s")}");

    private static string Show(JsonNode? value)
    {
        string text = value?.ToJsonString() ?? "null";
        return text.Length > 40 ? text[..40] + "…" : text;
    }
}
