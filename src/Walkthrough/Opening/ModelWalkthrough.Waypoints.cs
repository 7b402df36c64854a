using System.Text.Json.Nodes;
using Walkthrough.Gaze;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Opening;

// The waypoint network: points spread over the walkable surface, linked where they see each other.
public sealed partial class ModelWalkthrough
{
    private const float WaypointSpacing = 2.5f;
    private const float WaypointSight = 8f;
    private const int MaxWaypoints = 400;

    /// <summary>The waypoints over the baked surface that can be walked to from <paramref name="feet"/>, and which see which.</summary>
    private static WaypointPlan PlanWaypoints(PhysicsWorld physics, NavMeshSurface surface, Vec3 feet)
    {
        List<Vec3> points = surface.SpreadPoints(WallDistance, WaypointSpacing, MaxWaypoints, feet);
        return new WaypointPlan(points, Sight(physics, points));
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
    private static void AddWaypoints(JsonArray objects, WaypointPlan plan, Vec3 start)
    {
        List<Vec3> points = plan.Points;
        bool[,] sees = plan.Sees;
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
                if (sees[i, j]) connected.Add(new JsonObject { [nameof(KivWaypointData.sceneObject)] = $"Waypoint {j + 1}" });
            objects.Add(new JsonObject
            {
                ["name"] = $"Waypoint {i + 1}",
                ["template"] = "Waypoint",
                ["position"] = Vector(points[i]),
                ["active"] = !any || shown[i],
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

    /// <summary>Waypoint places, metres, and which of them see each other (symmetric, by index).</summary>
    internal sealed record WaypointPlan(List<Vec3> Points, bool[,] Sees);
}
