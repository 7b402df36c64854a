using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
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
/// the runtime's model store.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "builds the walk-through of a model once, when it is opened")]
public sealed class ModelWalkthrough
{
    /// <summary>Top-level key of the scene file that says which model file the scene was made from and how it was opened.</summary>
    public const string ModelKey = "_model";

    /// <summary>The object that carries the model, its colliders and its walkable surface.</summary>
    public const string ModelObjectName = "Model";

    /// <summary>Layer of the model (the walk-in-place controller's ground).</summary>
    public const int GroundLayer = 8;

    /// <summary>Layer of the doors, which the walkable surface is baked through.</summary>
    public const int DoorLayer = 9;

    private const float WaypointWallDistance = 0.8f;
    private const float WaypointSpacing = 2.5f;
    private const float WaypointSight = 8f;
    private const float EyeHeight = 1.5f;
    private const int MaxWaypoints = 400;
    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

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

    /// <summary>How a model file is put into the world: its scale and its up axis.</summary>
    public readonly record struct Placement(float Scale, bool ZUp)
    {
        /// <summary>The model object's rotation: a Z-up file (z up, as read: −z after the handedness mirror) turned so that its up is y.</summary>
        public Vec3 Euler => ZUp ? new Vec3(90f, 0f, 0f) : Vec3.Zero;

        /// <summary>The model object's transform: its scale, then its rotation, at the origin.</summary>
        public Matrix4x4 ToWorld => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(Euler));
    }

    /// <summary>
    /// Puts the model's pieces into the runtime's model store: the model without its doors under
    /// <paramref name="modelName"/>, and each node whose name starts with "Door" as a part of its own under
    /// "modelName#N", framed on its hinge; returns the scene objects of those doors. Deterministic for a file and a
    /// placement, so a saved scene that names these parts finds them again when its model is read anew.
    /// </summary>
    public static List<JsonObject> RegisterModel(Runtime runtime, Model model, string modelName, Placement placement)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(model);
        var cut = new List<ModelNode>();
        foreach (ModelNode n in model.Root.SelfAndDescendants())
        {
            if (n == model.Root || !n.Name.StartsWith("Door", StringComparison.Ordinal) || cut.Exists(c => IsBelow(n, c)) || !HasMeshes(n)) continue;
            cut.Add(n);
        }
        // A start marker is neither drawn nor walked into.
        var hidden = new List<ModelNode>(cut);
        if (StartNode(model) is { } start && !hidden.Exists(c => c == start || IsBelow(start, c))) hidden.Add(start);
        runtime.Models.Add(modelName, hidden.Count > 0 ? model.Without(hidden) : model);
        Matrix4x4 toWorld = placement.ToWorld;
        var doors = new List<JsonObject>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < cut.Count; i++)
            if (DoorObject(runtime, model, cut[i], $"{modelName}#{i + 1}", toWorld, names) is { } door) doors.Add(door);
        return doors;
    }

    /// <summary>The store name of the model of a file opened as a walk-through.</summary>
    public static string ModelName(string modelPath) => "opened/" + Path.GetFileName(modelPath);

    /// <summary>
    /// Builds the walk-through of <paramref name="model"/> (read from <paramref name="modelPath"/>) with the rig of
    /// <paramref name="rigJson"/>. Runs a probe scene in <paramref name="runtime"/> to bake the surface; load the
    /// returned scene afterwards.
    /// </summary>
    public static ModelWalkthrough Build(Runtime runtime, string modelPath, Model model, Placement placement, string rigJson)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(modelPath);
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(rigJson);
        string modelName = ModelName(modelPath);
        List<JsonObject> doors = RegisterModel(runtime, model, modelName, placement);
        JsonObject rig = JsonNode.Parse(rigJson, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })?.AsObject()
            ?? throw new JsonException("the rig template is not a JSON object");
        JsonObject surfaceSettings = NavigationSettings(rig);
        var notes = new List<string>();

        // The probe: the model with its colliders and the rig's surface settings, baked now.
        Scene probe = runtime.NewScene("opening");
        SceneObject modelObject = probe.CreateObject(ModelObjectName);
        modelObject.Layer = GroundLayer;
        modelObject.Transform.LocalEulerAngles = placement.Euler;
        modelObject.Transform.LocalScale = new Vec3(placement.Scale);
        modelObject.AddComponent<Renderer>().Model = modelName;
        modelObject.AddComponent<MeshCollider>();
        NavMeshSurface surface = probe.CreateObject("Navigation").AddComponent<NavMeshSurface>();
        surface.AgentRadius = Number(surfaceSettings, "AgentRadius", surface.AgentRadius);
        surface.CellSize = Number(surfaceSettings, "CellSize", surface.CellSize);
        if (surfaceSettings["LayerMask"] is JsonValue mask && mask.TryGetValue(out int m)) surface.LayerMask = m;
        surface.Bake();
        Matrix4x4 toWorld = modelObject.Transform.LocalToWorld;

        Vec3 feet;
        float yaw;
        ModelNode? spawn = StartNode(model);
        if (spawn != null)
        {
            Matrix4x4 at = spawn.ModelMatrix * toWorld;
            feet = PlaceOf(spawn, toWorld);
            if (runtime.Navigation.SamplePosition(feet, out NavMeshHit onFloor, 2f)) feet = onFloor.Position;
            Vec3 forward = Vector3.TransformNormal(Vec3.UnitZ, at);
            yaw = forward.X * forward.X + forward.Z * forward.Z > 1e-8f ? MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI) : 0f;
        }
        else if (surface.FindStart(WaypointWallDistance, out feet, out yaw))
        {
            yaw = LongestView(runtime.Physics, feet + new Vec3(0f, EyeHeight, 0f), yaw);
        }
        else
        {
            Vec3 centre = Vector3.Transform((model.BoundsMin + model.BoundsMax) * 0.5f, toWorld);
            feet = new Vec3(centre.X, WorldBounds(model, toWorld).Max.Y + 0.1f, centre.Z);
            yaw = 0f;
            notes.Add($"Nothing in '{Path.GetFileName(modelPath)}' is walkable for a person 1.8 m tall; the player starts above the model's centre.");
        }
        if (ScaleHint(model, toWorld, surface, placement, Path.GetFileName(modelPath)) is { } hint) notes.Add(hint);

        List<Vec3> points = surface.SpreadPoints(WaypointWallDistance, WaypointSpacing, MaxWaypoints, feet);
        bool[,] sees = Sight(runtime.Physics, points);

        JsonArray objects = rig["objects"]?.AsArray() ?? throw new JsonException("the rig template has no objects");
        foreach (JsonNode? o in objects)
        {
            if (o is not JsonObject obj || obj["name"]?.GetValue<string>() is not { } name) continue;
            if (name is "WalkInPlace" or "LookWalk" or "Autowalk" or "AdvancedWalk" or "Gamepad")
            {
                float lift = obj["position"] is JsonArray p && p.Count == 3 ? p[1]!.GetValue<float>() : 0f;
                obj["position"] = Vector(feet + new Vec3(0f, lift, 0f));
                obj["rotation"] = Vector(new Vec3(0f, yaw, 0f));
            }
        }
        objects.Add(new JsonObject
        {
            ["name"] = ModelObjectName,
            ["layer"] = GroundLayer,
            ["rotation"] = Vector(placement.Euler),
            ["scale"] = Vector(new Vec3(placement.Scale)),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Renderer", ["Model"] = modelName },
                new JsonObject { ["type"] = "MeshCollider" },
                new JsonObject { ["type"] = "KivWalkableSurface" }),
        });
        foreach (JsonObject door in doors) objects.Add(door);
        AddWaypoints(objects, points, sees, feet);

        rig["name"] = Path.GetFileNameWithoutExtension(modelPath);
        rig["description"] = $"'{Path.GetFileName(modelPath)}' opened as a walk-through: {points.Count} waypoints, {doors.Count} doors. " + (rig["description"]?.GetValue<string>() ?? "");
        rig[ModelKey] = new JsonObject
        {
            ["path"] = Path.GetFullPath(modelPath),
            ["scale"] = placement.Scale,
            ["up"] = placement.ZUp ? "z" : "y",
        };
        return new ModelWalkthrough(rig.ToJsonString(indented), notes, feet, points.Count, doors.Count);
    }

    /// <summary>
    /// Where a node stands in the world: the middle of the bottom of its geometry, or its origin when it draws
    /// nothing (an OBJ object's origin is the file's, so its place is its geometry).
    /// </summary>
    private static Vec3 PlaceOf(ModelNode node, Matrix4x4 toWorld)
    {
        Vec3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (ModelNode n in node.SelfAndDescendants())
        {
            Matrix4x4 m = n.ModelMatrix * toWorld;
            foreach (ModelMesh mesh in n.Meshes)
            {
                foreach (Vec3 p in mesh.Positions)
                {
                    Vec3 w = Vector3.Transform(p, m);
                    min = Vec3.Min(min, w);
                    max = Vec3.Max(max, w);
                }
            }
        }
        if (min.X > max.X) return (node.ModelMatrix * toWorld).Translation;
        return new Vec3((min.X + max.X) * 0.5f, min.Y, (min.Z + max.Z) * 0.5f);
    }

    /// <summary>The first node named "Spawn" or "Start" (any case), or null.</summary>
    private static ModelNode? StartNode(Model model) =>
        model.Root.SelfAndDescendants().FirstOrDefault(n => n != model.Root && (n.Name.Equals("Spawn", StringComparison.OrdinalIgnoreCase) || n.Name.Equals("Start", StringComparison.OrdinalIgnoreCase)));

    private static bool IsBelow(ModelNode node, ModelNode ancestor)
    {
        for (ModelNode? n = node.Parent; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    private static bool HasMeshes(ModelNode node) => node.SelfAndDescendants().Any(n => n.Meshes.Count > 0);

    /// <summary>The rig's walkable-surface component settings (of the object "Navigation"), or an empty object.</summary>
    private static JsonObject NavigationSettings(JsonObject rig)
    {
        foreach (JsonNode? o in rig["objects"]?.AsArray() ?? new JsonArray())
        {
            if (o?["name"]?.GetValue<string>() != "Navigation") continue;
            foreach (JsonNode? c in o["components"]?.AsArray() ?? new JsonArray())
                if (c?["type"]?.GetValue<string>() == "NavMeshSurface") return c.AsObject();
        }
        return new JsonObject();
    }

    private static float Number(JsonObject o, string key, float fallback) =>
        o[key] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? (float)d : fallback;

    private static JsonArray Vector(Vec3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    private static double Round(float f) => Math.Round(f, 4);

    private static (Vec3 Min, Vec3 Max) WorldBounds(Model model, Matrix4x4 toWorld)
    {
        Vec3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) == 0 ? model.BoundsMin.X : model.BoundsMax.X, (i & 2) == 0 ? model.BoundsMin.Y : model.BoundsMax.Y, (i & 4) == 0 ? model.BoundsMin.Z : model.BoundsMax.Z);
            Vec3 w = Vector3.Transform(corner, toWorld);
            min = Vec3.Min(min, w);
            max = Vec3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>
    /// One line suggesting --scale when the model's size suggests other units: the headroom over its lowest floor
    /// under 1.5 m (or so much that a storey would be over 40 m high), or an extent over 5 km. Null otherwise.
    /// </summary>
    private static string? ScaleHint(Model model, Matrix4x4 toWorld, NavMeshSurface surface, Placement placement, string file)
    {
        (Vec3 min, Vec3 max) = WorldBounds(model, toWorld);
        float extent = MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z));
        float headroom = surface.LowestFloorHeadroom(out _);
        if (!float.IsFinite(headroom))
        {
            // No roofed floor a person can stand on: measure the headroom again as an agent of the model's own size sees it.
            float height = surface.AgentHeight, radius = surface.AgentRadius, cell = surface.CellSize, step = surface.StepHeight;
            surface.AgentHeight = MathF.Max(extent / 1000f, 1e-5f);
            surface.AgentRadius = 0f;
            surface.StepHeight = MathF.Max(extent / 1000f, 1e-5f);
            surface.CellSize = MathF.Max(extent / 400f, 1e-5f);
            surface.Bake();
            headroom = surface.LowestFloorHeadroom(out float share);
            // A roofed floor that is only the ground under a table or a bench says nothing about the units.
            if (share < 0.05f) headroom = float.PositiveInfinity;
            surface.AgentHeight = height;
            surface.AgentRadius = radius;
            surface.StepHeight = step;
            surface.CellSize = cell;
        }
        float factor;
        string why;
        if (float.IsFinite(headroom) && headroom < 1.5f)
        {
            factor = 2.7f / MathF.Max(headroom, 1e-6f);
            why = $"its lowest floor has only {headroom.ToString("0.###", CultureInfo.InvariantCulture)} m of headroom";
        }
        else if (float.IsFinite(headroom) && headroom > 40f)
        {
            factor = 2.7f / headroom;
            why = $"its lowest floor has {headroom.ToString("0", CultureInfo.InvariantCulture)} m of headroom";
        }
        else if (extent > 5000f)
        {
            factor = 100f / extent;
            why = $"it is {(extent / 1000f).ToString("0.#", CultureInfo.InvariantCulture)} km across";
        }
        else return null;
        double suggested = Math.Pow(10, Math.Round(Math.Log10(factor))) * placement.Scale;
        return $"'{file}' at scale {placement.Scale.ToString(CultureInfo.InvariantCulture)} looks like it is not in metres ({why}); if it looks wrong, try --scale {suggested.ToString("0.######", CultureInfo.InvariantCulture)}.";
    }

    /// <summary>
    /// The heading (degrees) of the longest clear view from <paramref name="eye"/> (a doorway to the garden beats a
    /// wall), of 32 level rays up to 100 m; <paramref name="fallback"/> when every ray is as short.
    /// </summary>
    private static float LongestView(PhysicsWorld physics, Vec3 eye, float fallback)
    {
        const float far = 100f;
        float best = -1f, yaw = fallback;
        for (int i = 0; i < 32; i++)
        {
            float heading = i * (360f / 32f), a = heading * (MathF.PI / 180f);
            var direction = new Vec3(MathF.Sin(a), 0f, MathF.Cos(a));
            float view = physics.Raycast(eye, direction, out RaycastHit hit, far) ? hit.Distance : far;
            if (view > best + 1e-3f)
            {
                best = view;
                yaw = heading;
            }
        }
        return yaw;
    }

    /// <summary>Which points see each other: within the sight distance, with nothing solid between their eye heights.</summary>
    private static bool[,] Sight(PhysicsWorld physics, List<Vec3> points)
    {
        var sees = new bool[points.Count, points.Count];
        var up = new Vec3(0f, EyeHeight, 0f);
        for (int i = 0; i < points.Count; i++)
        {
            for (int j = i + 1; j < points.Count; j++)
            {
                Vec3 d = points[j] - points[i];
                float distance = d.Length();
                if (distance > WaypointSight || distance < 1e-3f) continue;
                bool blocked = physics.Raycast(points[i] + up, d / distance, out _, distance) || physics.Raycast(points[j] + up, -d / distance, out _, distance);
                sees[i, j] = sees[j, i] = !blocked;
            }
        }
        return sees;
    }

    /// <summary>A waypoint per point, connected to the ones it sees; those seen from the start are shown at first (all, when none is).</summary>
    private static void AddWaypoints(JsonArray objects, List<Vec3> points, bool[,] sees, Vec3 start)
    {
        var shown = new bool[points.Count];
        bool any = false;
        for (int i = 0; i < points.Count; i++)
        {
            shown[i] = Vec3.Distance(points[i], start) <= WaypointSight && Vec3.Distance(points[i], start) > 0.5f;
            any |= shown[i];
        }
        for (int i = 0; i < points.Count; i++)
        {
            var connected = new JsonArray();
            for (int j = 0; j < points.Count; j++)
                if (sees[i, j]) connected.Add(new JsonObject { ["sceneObject"] = $"Waypoint {j + 1}" });
            objects.Add(new JsonObject
            {
                ["name"] = $"Waypoint {i + 1}",
                ["template"] = "Waypoint",
                ["position"] = Vector(points[i]),
                ["active"] = !any || shown[i],
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "KivWaypoint",
                    ["playerOffset"] = Vector(new Vec3(0f, 0.1f, 0f)),
                    ["playerSpeed"] = 2.5,
                    ["connectedWaypoints"] = connected,
                }),
            });
        }
    }

    /// <summary>
    /// A hinged door for the model's node: its geometry as a model part whose frame stands on its narrow vertical edge
    /// (the one nearer the node's own origin), turned so the door's width runs along its x; a box collider over it.
    /// </summary>
    private static JsonObject? DoorObject(Runtime runtime, Model model, ModelNode node, string part, Matrix4x4 toWorld, HashSet<string> names)
    {
        var world = new List<Vec3>();
        foreach (ModelNode n in node.SelfAndDescendants())
        {
            Matrix4x4 m = n.ModelMatrix * toWorld;
            foreach (ModelMesh mesh in n.Meshes)
                foreach (Vec3 p in mesh.Positions) world.Add(Vector3.Transform(p, m));
        }
        if (world.Count == 0) return null;
        // The width runs along the horizontal direction the door spreads farthest in.
        float mx = 0f, mz = 0f;
        foreach (Vec3 p in world)
        {
            mx += p.X;
            mz += p.Z;
        }
        mx /= world.Count;
        mz /= world.Count;
        float sxx = 0f, szz = 0f, sxz = 0f;
        foreach (Vec3 p in world)
        {
            sxx += (p.X - mx) * (p.X - mx);
            szz += (p.Z - mz) * (p.Z - mz);
            sxz += (p.X - mx) * (p.Z - mz);
        }
        float angle = 0.5f * MathF.Atan2(2f * sxz, sxx - szz);
        var u = new Vec3(MathF.Cos(angle), 0f, MathF.Sin(angle));
        var n2 = new Vec3(-u.Z, 0f, u.X);
        float u0 = float.PositiveInfinity, u1 = float.NegativeInfinity, v0 = float.PositiveInfinity, v1 = float.NegativeInfinity, y0 = float.PositiveInfinity, y1 = float.NegativeInfinity;
        foreach (Vec3 p in world)
        {
            float a = p.X * u.X + p.Z * u.Z, b = p.X * n2.X + p.Z * n2.Z;
            u0 = MathF.Min(u0, a);
            u1 = MathF.Max(u1, a);
            v0 = MathF.Min(v0, b);
            v1 = MathF.Max(v1, b);
            y0 = MathF.Min(y0, p.Y);
            y1 = MathF.Max(y1, p.Y);
        }
        Vec3 origin = PlaceOf(node, toWorld);
        float originU = origin.X * u.X + origin.Z * u.Z;
        if (originU > 0.5f * (u0 + u1) + 0.1f * (u1 - u0))
        {
            // Hinge on the other edge: turn the frame round so its x still runs across the door from the hinge.
            u = -u;
            n2 = -n2;
            (u0, u1) = (-u1, -u0);
            (v0, v1) = (-v1, -v0);
        }
        float mid = 0.5f * (v0 + v1);
        Vec3 hinge = u * u0 + n2 * mid + new Vec3(0f, y0, 0f);
        // The yaw whose turn carries the local x onto u.
        float yaw = 0f;
        foreach (float candidate in new[] { MathF.Atan2(-u.Z, u.X), MathF.Atan2(u.Z, u.X) })
        {
            float deg = candidate * (180f / MathF.PI);
            Vec3 x = Vector3.Transform(Vec3.UnitX, Rotation.Yaw(deg));
            if (Vec3.Dot(x, u) > 0.999f)
            {
                yaw = deg;
                break;
            }
        }
        Matrix4x4 frame = Matrix4x4.CreateFromQuaternion(Rotation.Yaw(yaw)) * Matrix4x4.CreateTranslation(hinge);
        Matrix4x4.Invert(toWorld, out Matrix4x4 fromWorld);
        runtime.Models.Add(part, model.Part(node, frame * fromWorld));
        string name = node.Name;
        for (int k = 2; !names.Add(name); k++) name = $"{node.Name} {k}";
        float width = u1 - u0, height = y1 - y0, thickness = MathF.Max(v1 - v0, 0.02f);
        return new JsonObject
        {
            ["name"] = name,
            ["layer"] = DoorLayer,
            ["position"] = Vector(hinge),
            ["rotation"] = Vector(new Vec3(0f, yaw, 0f)),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Renderer", ["Model"] = part },
                new JsonObject { ["type"] = "BoxCollider", ["Center"] = Vector(new Vec3(width * 0.5f, height * 0.5f, 0f)), ["Size"] = Vector(new Vec3(width, height, thickness)) },
                new JsonObject { ["type"] = "Door", ["HingeType"] = "CorrectlyPositioned", ["RotationAngle"] = 90, ["Speed"] = 3 }),
        };
    }
}
