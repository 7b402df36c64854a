using Walkthrough.Core;
using Walkthrough.Platform;

namespace Walkthrough.Gaze;

/// <summary>
/// Guided tour: moves its own object from waypoint to waypoint of <see cref="waypoints"/> for ever,
/// at <see cref="rate"/> m/s, stopping at each waypoint's position plus its player offset. After entry
/// n − 2 the route starts over at entry 0, so the last entry of a route of two or more is never visited.
/// </summary>
public sealed class KivWaypointAutomove : Component
{
    private const string CompletionOperation = nameof(MoveToWaypoint);

#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>The route; every entry carries a <see cref="KivWaypoint"/>.</summary>
    public List<SceneObject?> waypoints = new();

    /// <summary>Speed of the tour, in whole m/s.</summary>
    public int rate = 5;

    /// <summary>Index in <see cref="waypoints"/> of the next destination.</summary>
    public int currentWaypoint;
#pragma warning restore IDE1006

    protected override void OnStart() => MoveToWaypoint();

    // Started at start and called again by the tweening service, by name, at the end of every move.
    private void MoveToWaypoint()
    {
        if (waypoints.Count == 0)
        {
            Log.WarningOnce(this, static c => $"Guided tour '{c.SceneObject.Path}' has no waypoints; it stays where it is.");
            return;
        }
        if (rate <= 0)
        {
            Log.WarningOnce(this, static c => $"Guided tour '{c.SceneObject.Path}': rate is {c.rate}, it must be above 0; the tour does not move.");
            return;
        }
        if (currentWaypoint < 0 || currentWaypoint >= waypoints.Count)
        {
            Log.WarningOnce(this, static c => $"Guided tour '{c.SceneObject.Path}': currentWaypoint {c.currentWaypoint} is outside its {c.waypoints.Count} waypoints; the tour starts at entry 0.");
            currentWaypoint = 0;
        }

        SceneObject? target = waypoints[currentWaypoint];
        if (target == null || target.IsDestroyed)
        {
            Log.WarningOnce(this, static c => $"Guided tour '{c.SceneObject.Path}': entry {c.currentWaypoint} of its waypoints is empty; the tour stops here.");
            return;
        }
        Vec3 offset = Vec3.Zero;
        KivWaypoint? waypoint = target.GetComponent<KivWaypoint>();
        if (waypoint != null) offset = waypoint.playerOffset;
        else Log.WarningOnce(this, target, static (c, t) => $"Guided tour '{c.SceneObject.Path}': '{t.Path}' carries no KivWaypoint; the tour stops at its origin, without an offset.");

        Vec3 targetPosition = target.Transform.Position;
        float d = Vec3.Distance(Transform.Position, targetPosition);
        Runtime.Tweens.MoveTo(SceneObject, targetPosition + offset, d / rate, CompletionOperation);

        currentWaypoint++;
        if (currentWaypoint > waypoints.Count - 2) currentWaypoint = 0;
    }
}
