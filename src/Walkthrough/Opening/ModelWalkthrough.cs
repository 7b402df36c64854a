using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Walkthrough.Core;
using Walkthrough.Gaze;
using Walkthrough.Platform;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Rendering;

namespace Walkthrough.Opening;

/// <summary>
/// Turns a building model into a walk-through scene: the model with colliders from its own triangles, a walkable
/// surface baked over it, the player rig of a template put on its lowest floor (or at a node named "Spawn" or
/// "Start"), a network of waypoints over every floor, and every node whose name starts with "Door" turned into a
/// hinged door. The scene is scene-file JSON (so it can be saved and edited by hand) that names the model's parts in
/// the runtime's model store. Opening is two steps: <see cref="Survey"/> measures the model in a probe scene the
/// caller made current, and <see cref="Build"/> writes the scene from what was measured, touching no runtime.
/// The concerns live in their own files: placement and scale (<c>.Placement</c>), the start and its view
/// (<c>.Start</c>), waypoints (<c>.Waypoints</c>) and doors (<c>.Doors</c>).
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "builds the walk-through of a model once, when it is opened")]
public sealed partial class ModelWalkthrough
{
    /// <summary>Top-level key of the scene file that says which model file the scene was made from and how it was opened.</summary>
    public const string ModelKey = "_model";

    /// <summary>The object that carries the model, its colliders and its walkable surface.</summary>
    public const string ModelObjectName = "Model";

    /// <summary>The rig template's object that carries the walkable-surface settings.</summary>
    public const string NavigationObjectName = "Navigation";

    /// <summary>The name of the probe scene a caller makes current for <see cref="Survey"/>.</summary>
    public const string ProbeSceneName = "opening";

    /// <summary>Layer of the model (the walk-in-place controller's ground).</summary>
    public const int GroundLayer = 8;

    /// <summary>Layer of the doors (which the walkable surface follows as they swing).</summary>
    public const int DoorLayer = 9;

    /// <summary>How far from walls the start and the waypoints keep, metres.</summary>
    private const float WallDistance = 0.8f;

    private const float EyeHeight = 1.5f;
    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };
    private static readonly JsonDocumentOptions lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private ModelWalkthrough(string sceneJson, IReadOnlyList<string> notes, Vec3 start, int waypoints, int doors)
    {
        SceneJson = sceneJson;
        Notes = notes;
        Start = start;
        WaypointCount = waypoints;
        DoorCount = doors;
    }

    /// <summary>The generated scene, as a scene file.</summary>
    public string SceneJson { get; }

    /// <summary>Lines to tell the user (a scale hint, a model with nothing to walk on), one sentence each.</summary>
    public IReadOnlyList<string> Notes { get; }

    /// <summary>Where the player's feet start, metres.</summary>
    public Vec3 Start { get; }

    /// <summary>Waypoints generated.</summary>
    public int WaypointCount { get; }

    /// <summary>Doors made from the model's "Door…" nodes.</summary>
    public int DoorCount { get; }

    /// <summary>The store name of the model of a file opened as a walk-through.</summary>
    public static string ModelName(string modelPath) => "opened/" + Path.GetFileName(modelPath);

    /// <summary>
    /// Measures <paramref name="model"/> (read from <paramref name="modelPath"/>) for a walk-through with the rig of
    /// <paramref name="rigJson"/>: puts its parts in the model store (<see cref="RegisterModel"/>), adds the model with
    /// its colliders and the rig's walkable surface to <paramref name="probe"/> (which must be the runtime's current
    /// scene, made for this by the caller), bakes the surface and finds the start, the waypoints and the notes.
    /// <paramref name="stage"/>, when given, is told each stage as it begins ("baking the walkable surface").
    /// Throws <see cref="JsonException"/> when the rig template is not a scene file with objects.
    /// </summary>
    public static ModelSurvey Survey(Scene probe, string modelPath, Model model, Placement placement, string rigJson, Action<string>? stage = null)
    {
        ArgumentNullException.ThrowIfNull(probe);
        ArgumentNullException.ThrowIfNull(modelPath);
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(rigJson);
        Runtime runtime = probe.Runtime;
        if (runtime.Scene != probe) throw new ArgumentException("The probe scene must be the runtime's current scene.", nameof(probe));
        JsonObject rig = JsonNode.Parse(rigJson, documentOptions: lenient)?.AsObject() ?? throw new JsonException("the rig template is not a JSON object");
        if (rig["objects"] is not JsonArray) throw new JsonException("the rig template has no objects");
        string modelName = ModelName(modelPath);
        string file = Path.GetFileName(modelPath);
        List<JsonObject> doors = RegisterModel(runtime, model, modelName, placement);

        SceneObject modelObject = probe.CreateObject(ModelObjectName);
        modelObject.Layer = GroundLayer;
        modelObject.Transform.LocalEulerAngles = placement.Euler;
        // As the scene file will say it, so that the walk-through takes over these colliders instead of building them again.
        modelObject.Transform.LocalScale = new Vec3((float)Significant(placement.Scale));
        modelObject.AddComponent<Renderer>().Model = modelName;
        stage?.Invoke("building the colliders");
        modelObject.AddComponent<MeshCollider>();
        NavMeshSurface surface = probe.CreateObject(NavigationObjectName).AddComponent<NavMeshSurface>();
        JsonObject surfaceSettings = NavigationSettings(rig);
        surface.AgentRadius = Number(surfaceSettings, nameof(NavMeshSurface.AgentRadius), surface.AgentRadius);
        surface.CellSize = Number(surfaceSettings, nameof(NavMeshSurface.CellSize), surface.CellSize);
        if (surfaceSettings[nameof(NavMeshSurface.LayerMask)] is JsonValue mask && mask.TryGetValue(out int m)) surface.LayerMask = m;
        stage?.Invoke("baking the walkable surface");
        surface.Bake();
        Matrix4x4 toWorld = modelObject.Transform.LocalToWorld;

        var notes = new List<string>();
        stage?.Invoke("finding the start and the waypoints");
        (Viewpoint start, ModelNode? startNode) = FindStart(runtime, model, surface, toWorld, file, notes);
        (Vec3 feet, float yaw) = (start.Feet, start.Yaw);
        List<Viewpoint> viewpoints = PlanViewpoints(surface, model, toWorld, start, startNode, file, notes);
        (List<JsonObject> lights, JsonObject? sun) = PlanLights(model, toWorld, placement.Scale);
        if (ScaleHint(model, toWorld, surface, placement, file, runtime.SceneLimits) is { } hint) notes.Add(hint);
        WaypointPlan waypoints = PlanWaypoints(runtime.Physics, runtime.Navigation, surface, feet, doors);
        return new ModelSurvey(modelPath, modelName, placement, rig, feet, yaw, waypoints, doors, notes) { Viewpoints = viewpoints, Lights = lights, Sun = sun };
    }

    /// <summary>The walk-through scene of what <paramref name="survey"/> measured; changes no runtime and may be called again.</summary>
    public static ModelWalkthrough Build(ModelSurvey survey)
    {
        ArgumentNullException.ThrowIfNull(survey);
        var rig = (JsonObject)survey.Rig.DeepClone();
        JsonArray objects = rig["objects"]!.AsArray();
        PlaceRig(objects, survey.Feet, survey.Yaw);
        Placement placement = survey.Placement;
        objects.Add(new JsonObject
        {
            ["name"] = ModelObjectName,
            ["layer"] = GroundLayer,
            ["rotation"] = Vector(placement.Euler),
            ["scale"] = new JsonArray(Significant(placement.Scale), Significant(placement.Scale), Significant(placement.Scale)),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = nameof(Renderer), [nameof(Renderer.Model)] = survey.ModelName },
                new JsonObject { ["type"] = nameof(MeshCollider) },
                new JsonObject { ["type"] = nameof(KivWalkableSurface) }),
        });
        foreach (JsonObject door in survey.Doors) objects.Add(door.DeepClone());
        AddWaypoints(objects, survey.Waypoints);
        foreach (JsonObject light in survey.Lights) objects.Add(light.DeepClone());
        if (ViewpointsObject(survey.Viewpoints, objects) is { } viewpoints) objects.Add(viewpoints);
        if (survey.Sun != null)
        {
            JsonObject settings = rig["settings"] as JsonObject ?? new JsonObject();
            foreach ((string key, JsonNode? value) in survey.Sun) settings[key] = value?.DeepClone();
            rig["settings"] = settings;
        }

        string file = Path.GetFileName(survey.ModelPath);
        rig["name"] = Path.GetFileNameWithoutExtension(survey.ModelPath);
        rig["description"] = $"'{file}' opened as a walk-through: {survey.Waypoints.Points.Count} waypoints, {survey.Doors.Count} doors. " + (rig["description"]?.GetValue<string>() ?? "");
        rig[ModelKey] = new JsonObject
        {
            ["path"] = Path.GetFullPath(survey.ModelPath),
            ["scale"] = placement.Scale,
            ["up"] = placement.ZUp ? "z" : "y",
        };
        return new ModelWalkthrough(rig.ToJsonString(indented), survey.Notes, survey.Feet, survey.Waypoints.Points.Count, survey.Doors.Count);
    }

    /// <summary>The rig's walkable-surface component settings (of the object "Navigation"), or an empty object.</summary>
    private static JsonObject NavigationSettings(JsonObject rig)
    {
        foreach (JsonNode? o in rig["objects"]?.AsArray() ?? new JsonArray())
        {
            if (o?["name"]?.GetValue<string>() != NavigationObjectName) continue;
            foreach (JsonNode? c in o["components"]?.AsArray() ?? new JsonArray())
                if (c?["type"]?.GetValue<string>() == nameof(NavMeshSurface)) return c.AsObject();
        }
        return new JsonObject();
    }

    private static float Number(JsonObject o, string key, float fallback) =>
        o[key] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? (float)d : fallback;

    private static JsonArray Vector(Vec3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    private static double Round(float f) => Math.Round(f, 4);

    /// <summary>A scale as the scene file writes it: seven significant digits, so that a scale of 1e-5 stays 1e-5 (four decimals would make it 0).</summary>
    private static double Significant(float f) => double.Parse(f.ToString("G7", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);
}
