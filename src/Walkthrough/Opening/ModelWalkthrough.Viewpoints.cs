using System.Numerics;
using System.Text.Json.Nodes;
using Walkthrough.Locomotion;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Navigation;

namespace Walkthrough.Opening;

// The places the file names to look from: its cameras and its "Spawn", "Start", "Camera" and "Viewpoint" nodes, the
// first "Spawn" or "Start" (else the first of the others) being the start, and a key stepping through them all.
public sealed partial class ModelWalkthrough
{
    /// <summary>The object that carries the viewpoints of an opened model.</summary>
    public const string ViewpointsObjectName = "Viewpoints";

    private static readonly string[] startWords = ["Spawn", "Start"];
    private static readonly string[] viewWords = ["Camera", "Viewpoint"];

    /// <summary>A place to look from: where the feet stand and the heading (degrees about the vertical).</summary>
    internal readonly record struct Viewpoint(string Name, Vec3 Feet, float Yaw);

    /// <summary>
    /// Whether a node's name is one of <paramref name="words"/> (any case), alone or followed by a number or a separator
    /// and more ("Camera", "Camera.001", "Viewpoint 2", "Start_hall"; not "Cameraman").
    /// </summary>
    private static bool Named(string name, string[] words)
    {
        foreach (string w in words)
        {
            if (!name.StartsWith(w, StringComparison.OrdinalIgnoreCase)) continue;
            if (name.Length == w.Length) return true;
            char next = name[w.Length];
            if (char.IsDigit(next) || next is ' ' or '.' or '_' or '-' or '(') return true;
        }
        return false;
    }

    /// <summary>The nodes the file names as places to look from, in file order: cameras and nodes named for a start or a view.</summary>
    private static List<ModelNode> ViewpointNodes(Model model)
    {
        var found = new List<ModelNode>();
        foreach (ModelNode n in model.Root.SelfAndDescendants())
            if (n != model.Root && (n.CameraFieldOfView != null || Named(n.Name, startWords) || Named(n.Name, viewWords))) found.Add(n);
        return found;
    }

    /// <summary>The first node named "Spawn" or "Start" (any case, as <see cref="Named"/> reads names), else the first camera or view node; null when there is none.</summary>
    private static ModelNode? StartNode(Model model)
    {
        List<ModelNode> nodes = ViewpointNodes(model);
        foreach (ModelNode n in nodes)
            if (Named(n.Name, startWords)) return n;
        return nodes.Count > 0 ? nodes[0] : null;
    }

    /// <summary>
    /// Where a place to look from stands: the floor a person let go at the node (a marker that draws something at the
    /// bottom of its geometry) lands on (<paramref name="landed"/>), else the walkable point nearest to it. The heading
    /// is the way the node looks (its +z), level. False when nothing is walkable.
    /// </summary>
    private static bool Place(NavMeshSurface surface, ModelNode node, Matrix4x4 toWorld, out Vec3 marked, out Vec3 feet, out bool landed, out float yaw)
    {
        Matrix4x4 at = node.ModelMatrix * toWorld;
        Vec3 forward = Vector3.TransformNormal(Vec3.UnitZ, at);
        yaw = forward.X * forward.X + forward.Z * forward.Z > 1e-8f ? MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI) : 0f;
        marked = PlaceOf(node, toWorld);
        return surface.StandingPlace(marked, float.PositiveInfinity, out feet, out landed);
    }

    /// <summary>
    /// The places to look from, the start first; each of the file's other viewpoints that stands over a floor follows
    /// in file order (one that does not is told in <paramref name="notes"/>, and so is one far above its floor).
    /// </summary>
    private static List<Viewpoint> PlanViewpoints(NavMeshSurface surface, Model model, Matrix4x4 toWorld, Viewpoint start, ModelNode? startNode, string file, List<string> notes)
    {
        var places = new List<Viewpoint> { start };
        foreach (ModelNode n in ViewpointNodes(model))
        {
            if (n == startNode) continue;
            string name = n.Name.Length > 0 ? n.Name : "a camera";
            if (!Place(surface, n, toWorld, out Vec3 marked, out Vec3 feet, out bool landed, out float yaw) || !landed)
            {
                notes.Add($"The viewpoint '{name}' in '{file}' has no floor below it; it is left out.");
                continue;
            }
            if (marked.Y - feet.Y > SilentDrop)
                notes.Add($"The viewpoint '{name}' in '{file}' is {(marked.Y - feet.Y).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)} m over the floor under it; it is taken as standing on that floor.");
            places.Add(new Viewpoint(name, feet, yaw));
        }
        return places;
    }

    /// <summary>The scene object that steps through the places with V, carrying the rigs the walker selector names; null for fewer than two places.</summary>
    private static JsonObject? ViewpointsObject(IReadOnlyList<Viewpoint> places, JsonArray objects)
    {
        if (places.Count < 2) return null;
        var feet = new JsonArray();
        var headings = new JsonArray();
        var names = new JsonArray();
        foreach (Viewpoint v in places)
        {
            feet.Add(Vector(v.Feet));
            headings.Add(Round(v.Yaw));
            names.Add(v.Name);
        }
        var rigs = new JsonArray();
        foreach (string rig in RigNames(objects)) rigs.Add(rig);
        return new JsonObject
        {
            ["name"] = ViewpointsObjectName,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = nameof(Viewpoints),
                [nameof(Viewpoints.Places)] = feet,
                [nameof(Viewpoints.Headings)] = headings,
                [nameof(Viewpoints.Names)] = names,
                [nameof(Viewpoints.Rigs)] = rigs,
            }),
        };
    }
}
