using System.Numerics;
using System.Text.Json.Nodes;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Rendering;
using Walkthrough.World;

namespace Walkthrough.Opening;

// The model's pieces in the model store, and the "Door…" nodes cut out of it as hinged doors.
public sealed partial class ModelWalkthrough
{
    /// <summary>
    /// Puts the model's pieces into the runtime's model store: the model without its doors under
    /// <paramref name="modelName"/>, and each node whose name starts with "Door" as a part of its own under
    /// "modelName#N", framed on its hinge; returns the scene objects of those doors. Deterministic for a file and a
    /// placement, so a saved scene that names these parts finds them again when its model is read anew. Surfaces
    /// without a material take the plain palette (<see cref="ModelPalette"/>), and corners are darkened
    /// (<see cref="VertexOcclusion"/>) where the model is small enough for that to be quick.
    /// </summary>
    public static List<JsonObject> RegisterModel(Runtime runtime, Model model, string modelName, Placement placement)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(model);
        Matrix4x4 toWorld = placement.ToWorld;
        model = ModelPalette.Paint(model, toWorld, InDoor);
        List<ModelNode> markers = ViewpointNodes(model);
        model = VertexOcclusion.Bake(model, toWorld, n => InDoor(n) || markers.Exists(m => n == m || IsBelow(n, m)), occlusionBudget, out _);
        var cut = new List<ModelNode>();
        foreach (ModelNode n in model.Root.SelfAndDescendants())
        {
            if (n == model.Root || !n.Name.StartsWith("Door", StringComparison.Ordinal) || cut.Exists(c => IsBelow(n, c)) || !HasMeshes(n)) continue;
            cut.Add(n);
        }
        // Markers of places to look from are neither drawn nor walked into.
        var hidden = new List<ModelNode>(cut);
        foreach (ModelNode marker in ViewpointNodes(model))
            if (!hidden.Exists(c => c == marker || IsBelow(marker, c))) hidden.Add(marker);
        runtime.Models.Add(modelName, hidden.Count > 0 ? model.Without(hidden) : model);
        var doors = new List<JsonObject>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < cut.Count; i++)
            if (DoorObject(runtime, model, cut[i], $"{modelName}#{i + 1}", toWorld, names) is { } door) doors.Add(door);
        return doors;
    }

    /// <summary>The most open time spent darkening corners; a model that takes longer opens without.</summary>
    private static readonly TimeSpan occlusionBudget = TimeSpan.FromSeconds(1);

    /// <summary>Whether a node is a door or part of one: it or a node above it (the root aside) is named "Door…".</summary>
    private static bool InDoor(ModelNode node)
    {
        for (ModelNode? n = node; n?.Parent != null; n = n.Parent)
            if (n.Name.StartsWith("Door", StringComparison.Ordinal)) return true;
        return false;
    }

    private static bool IsBelow(ModelNode node, ModelNode ancestor)
    {
        for (ModelNode? n = node.Parent; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    private static bool HasMeshes(ModelNode node) => node.SelfAndDescendants().Any(n => n.Meshes.Count > 0);

    /// <summary>
    /// A hinged door for the model's node: its geometry as a model part whose frame stands on its narrow vertical edge
    /// (the one nearer the node's own origin), turned so the door's width runs along its x; a box collider over it,
    /// which the walkable surface follows as it swings (a moving obstacle: closed it is a wall, open its doorway is free).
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
                new JsonObject { ["type"] = nameof(Renderer), [nameof(Renderer.Model)] = part },
                new JsonObject { ["type"] = nameof(BoxCollider), [nameof(BoxCollider.Center)] = Vector(new Vec3(width * 0.5f, height * 0.5f, 0f)), [nameof(BoxCollider.Size)] = Vector(new Vec3(width, height, thickness)) },
                new JsonObject { ["type"] = nameof(Door), [nameof(Door.HingeType)] = nameof(TypeOfHinge.CorrectlyPositioned), [nameof(Door.RotationAngle)] = 90, [nameof(Door.Speed)] = 3 },
                new JsonObject { ["type"] = nameof(NavMeshObstacle) }),
        };
    }
}
