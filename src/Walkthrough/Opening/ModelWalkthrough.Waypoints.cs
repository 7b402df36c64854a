using System.Numerics;
using System.Text.Json.Nodes;
using Walkthrough.Core.Mathematics;
using Walkthrough.Gaze;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.World;

namespace Walkthrough.Opening;

// The waypoint network (laid out by WaypointNetwork) and its objects in the scene.
public sealed partial class ModelWalkthrough
{
    /// <summary>The waypoints over the baked surface that can be walked to from <paramref name="feet"/>, and their links; the doors stand open for it.</summary>
    private static WaypointPlan PlanWaypoints(PhysicsWorld physics, NavigationService navigation, NavMeshSurface surface, Vec3 feet, List<JsonObject> doors) =>
        WaypointNetwork.Plan(physics, navigation, surface, feet, OpenLeaves(doors));

    /// <summary>
    /// Where each door's leaf stands once open, as a segment over the floor from its hinge: a door turns from its
    /// closed rotation by its opening angle the way <see cref="Door"/> turns it (its rotation side is left to the default).
    /// </summary>
    private static List<(Vec3 From, Vec3 To)> OpenLeaves(List<JsonObject> doors)
    {
        var leaves = new List<(Vec3, Vec3)>();
        foreach (JsonObject door in doors)
        {
            if (door["position"] is not JsonArray at || door["rotation"] is not JsonArray turn) continue;
            var hinge = new Vec3(Float(at[0]), Float(at[1]), Float(at[2]));
            float yaw = Float(turn[1]);
            float width = 1f, angle = 90f;
            foreach (JsonNode? c in door["components"] as JsonArray ?? [])
            {
                if (c?["type"]?.GetValue<string>() == nameof(BoxCollider) && c[nameof(BoxCollider.Size)] is JsonArray size) width = Float(size[0]);
                if (c?["type"]?.GetValue<string>() == nameof(Door) && c[nameof(Door.RotationAngle)] is { } a) angle = Float(a);
            }
            Vec3 along = Vector3.Transform(Vec3.UnitX, Rotation.Yaw(yaw - angle));
            leaves.Add((hinge, hinge + along * width));
        }
        return leaves;
    }

    /// <summary>A number of a scene object as this class writes it (a double, or an int), 0 when it is none.</summary>
    private static float Float(JsonNode? node) =>
        node is JsonValue v ? v.TryGetValue(out double d) ? (float)d : v.TryGetValue(out int i) ? i : v.TryGetValue(out float f) ? f : 0f : 0f;

    /// <summary>A waypoint per point, connected to the ones it is linked to; those of the plan's first markers are shown at first.</summary>
    private static void AddWaypoints(JsonArray objects, WaypointPlan plan)
    {
        List<Vec3> points = plan.Points;
        bool[,] links = plan.Links;
        for (int i = 0; i < points.Count; i++)
        {
            var connected = new JsonArray();
            for (int j = 0; j < points.Count; j++)
                if (links[i, j]) connected.Add(new JsonObject { [nameof(KivWaypointData.sceneObject)] = $"Waypoint {j + 1}" });
            objects.Add(new JsonObject
            {
                ["name"] = $"Waypoint {i + 1}",
                ["template"] = "Waypoint",
                ["position"] = Vector(points[i]),
                ["active"] = plan.Shown[i],
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = nameof(KivWaypoint),
                    [nameof(KivWaypoint.playerOffset)] = Vector(new Vec3(0f, 0.1f, 0f)),
                    [nameof(KivWaypoint.playerSpeed)] = 2.5,
                    [nameof(KivWaypoint.connectedWaypoints)] = connected,
                }),
            });
        }
    }

    /// <summary>Waypoint places (metres), which are linked (both ways, by index) and which are shown at first.</summary>
    internal sealed record WaypointPlan(List<Vec3> Points, bool[,] Links, bool[] Shown);
}
