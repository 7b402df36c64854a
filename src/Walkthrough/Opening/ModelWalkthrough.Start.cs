using System.Numerics;
using System.Text.Json.Nodes;
using Walkthrough.Core;
using Walkthrough.Locomotion;
using Walkthrough.Platform;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Opening;

// Where the player starts and which way it looks: a node the file names for it (see .Viewpoints), else the lowest
// roofed floor's open middle facing its longest view, else above the model's centre.
public sealed partial class ModelWalkthrough
{
    /// <summary>
    /// The start's feet and heading (degrees about the vertical) and the node it was taken from (null when found on the
    /// floor); a line in <paramref name="notes"/> when nothing is walkable.
    /// </summary>
    private static (Viewpoint Start, ModelNode? Node) FindStart(Runtime runtime, Model model, NavMeshSurface surface, Matrix4x4 toWorld, string file, List<string> notes)
    {
        if (StartNode(model) is { } node && Place(surface, node, toWorld, out Vec3 marked, out Vec3 feet, out bool landed, out float yaw))
        {
            // A marker at eye height lands on the floor under it unnoticed; one under the ceiling, below the floor or far
            // under the model (which would fall for ever) is moved, with a line saying so.
            if (!landed || marked.Y - feet.Y > SilentDrop)
                notes.Add($"The start node '{node.Name}' of '{file}' is at {Show(marked)}, {(landed ? $"{(marked.Y - feet.Y).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)} m over the floor under it" : "over no floor a person can stand on")}; the player starts on the nearest floor, at {Show(feet)}.");
            return (new Viewpoint(node.Name.Length > 0 ? node.Name : "start", feet, yaw), node);
        }
        if (surface.FindStart(WallDistance, out Vec3 found, out float along))
            return (new Viewpoint("start", found, LongestView(runtime.Physics, found + new Vec3(0f, EyeHeight, 0f), along)), null);
        Vec3 centre = Vector3.Transform((model.BoundsMin + model.BoundsMax) * 0.5f, toWorld);
        notes.Add($"Nothing in '{file}' is walkable for a person 1.8 m tall; the player starts above the model's centre.");
        return (new Viewpoint("start", new Vec3(centre.X, WorldBounds(model, toWorld).Max.Y + 0.1f, centre.Z), 0f), null);
    }

    /// <summary>The rigs the rig's walker selector names, in its order.</summary>
    private static List<string> RigNames(JsonArray objects)
    {
        var rigs = new List<string>();
        foreach (JsonNode? o in objects)
            foreach (JsonNode? c in o?["components"] as JsonArray ?? [])
                if (c?["type"]?.GetValue<string>() == nameof(WalkerSelector) && c[nameof(WalkerSelector.rigs)] is JsonArray names)
                    foreach (JsonNode? n in names)
                        if (n is JsonValue v && v.TryGetValue(out string? name) && !rigs.Contains(name)) rigs.Add(name);
        return rigs;
    }

    /// <summary>How far a start node may be above the floor under it and still be taken as standing there (a marker at eye height), metres.</summary>
    private const float SilentDrop = 2f;

    private static string Show(Vec3 p) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})");

    /// <summary>Puts every rig the rig's walker selector names at the start, each keeping its own height over the feet.</summary>
    private static void PlaceRig(JsonArray objects, Vec3 feet, float yaw)
    {
        var rigs = new HashSet<string>(RigNames(objects), StringComparer.Ordinal);
        foreach (JsonNode? o in objects)
        {
            if (o is not JsonObject obj || obj["name"]?.GetValue<string>() is not { } name || !rigs.Contains(name)) continue;
            float lift = obj["position"] is JsonArray p && p.Count == 3 ? p[1]!.GetValue<float>() : 0f;
            obj["position"] = Vector(feet + new Vec3(0f, lift, 0f));
            obj["rotation"] = Vector(new Vec3(0f, yaw, 0f));
        }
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
}
