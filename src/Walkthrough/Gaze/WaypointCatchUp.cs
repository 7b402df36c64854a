using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Gaze;

/// <summary>
/// Keeps the waypoint markers in step with where the player stands. Gaze travel picks up where the feet left off:
/// once the player has left the waypoint it last glided to by other means (walking in place, a floor press, a
/// walker), the markers shown become those of the waypoint nearest to it that it can see, as if it had glided
/// there (that waypoint's connected waypoints shown, every other one hidden). Placed on the player rig (the object
/// tagged "Player"); the waypoints tell it when they glide the player, and nothing changes while a glide runs.
/// </summary>
/// <remarks>
/// The check runs every <see cref="CheckInterval"/> seconds, not every frame: it measures the distance to every
/// waypoint tagged "Waypoint" and casts sight rays from the main camera to the nearest few, nearest first. A
/// waypoint takes over from the current one only when it is nearer by <see cref="SwitchMargin"/> or the current one
/// is out of sight, so standing half way between two does not flicker. It allocates nothing once started.
/// </remarks>
public sealed class WaypointCatchUp : Component
{
    private const string WaypointTag = "Waypoint";

    /// <summary>Most sight rays one check casts.</summary>
    private const int MaxSightRays = 12;

    /// <summary>How high above a waypoint's origin its marker is looked at (the top of its post), metres.</summary>
    private const float MarkerHeight = 0.9f;

    /// <summary>Seconds between two checks of where the player stands.</summary>
    public float CheckInterval = 0.25f;

    /// <summary>How much nearer (metres) a waypoint must be than the current one to take over while the current one is in sight.</summary>
    public float SwitchMargin = 0.5f;

    private readonly List<KivWaypoint> waypoints = new();
    private readonly List<RaycastHit> hits = new();
    private float[] distances = [];
    private bool[] tried = [];
    private float untilCheck;

    /// <summary>The waypoint whose markers are shown for where the player stands (the last glided to, or the last taken over); null before the first check.</summary>
    public KivWaypoint? Current { get; private set; }

    protected override void OnStart()
    {
        var all = new List<KivWaypoint>();
        Scene.FindComponents(all, includeInactive: true);
        foreach (KivWaypoint w in all)
            if (w.SceneObject.CompareTag(WaypointTag)) waypoints.Add(w);
        distances = new float[waypoints.Count];
        tried = new bool[waypoints.Count];
        untilCheck = 0f;
    }

    protected override void OnFrame()
    {
        untilCheck -= Time.FrameTime;
        if (untilCheck > 0f) return;
        untilCheck = CheckInterval;
        Check();
    }

    /// <summary>Called by a waypoint that glides the player to it: its markers are the ones shown from now on.</summary>
    internal void Glided(KivWaypoint to) => Current = to;

    /// <summary>One check of where the player stands; switches the markers shown when it has left the current waypoint.</summary>
    internal void Check()
    {
        if (waypoints.Count == 0 || Runtime.Tweens.IsMoving(SceneObject)) return;
        Vec3 feet = Transform.Position;
        Vec3 eye = Runtime.Display.MainCamera is { } camera ? camera.Transform.Position : feet + new Vec3(0f, 1.6f, 0f);

        int current = -1;
        for (int i = 0; i < waypoints.Count; i++)
        {
            KivWaypoint w = waypoints[i];
            tried[i] = false;
            distances[i] = w.IsDestroyed ? float.PositiveInfinity : Distance(feet, w.Transform.Position);
            if (w == Current) current = i;
        }

        int nearest = NearestInSight(eye);
        if (nearest < 0 || nearest == current) return;
        if (current < 0 && Current == null)
        {
            // The first check: the scene's own first markers stay; they belong to where the player starts.
            Current = waypoints[nearest];
            return;
        }
        if (current >= 0 && distances[nearest] > distances[current] - SwitchMargin && InSight(eye, waypoints[current])) return;
        Current = waypoints[nearest];
        Current.RevealConnected();
    }

    /// <summary>The index of the nearest waypoint the eye sees, trying at most <see cref="MaxSightRays"/> nearest first; −1 if none.</summary>
    private int NearestInSight(Vec3 eye)
    {
        for (int ray = 0; ray < MaxSightRays; ray++)
        {
            int best = -1;
            for (int i = 0; i < waypoints.Count; i++)
                if (!tried[i] && float.IsFinite(distances[i]) && (best < 0 || distances[i] < distances[best])) best = i;
            if (best < 0) return -1;
            tried[best] = true;
            if (InSight(eye, waypoints[best])) return best;
        }
        return -1;
    }

    /// <summary>Whether nothing solid (triggers such as the markers' own gaze boxes do not count) stands between the eye and the waypoint's marker.</summary>
    private bool InSight(Vec3 eye, KivWaypoint waypoint)
    {
        Vec3 d = waypoint.Transform.Position + new Vec3(0f, MarkerHeight, 0f) - eye;
        float length = d.Length();
        if (length < 1e-3f) return true;
        int n = Runtime.Physics.RaycastAll(eye, d / length, hits, length);
        for (int i = 0; i < n; i++)
        {
            Collider c = hits[i].Collider;
            if (!c.IsTrigger && c.SceneObject != SceneObject) return false;
        }
        return true;
    }

    /// <summary>Distance with heights counted twice, so a waypoint on another storey is not taken for one just above or below.</summary>
    private static float Distance(Vec3 a, Vec3 b)
    {
        float dx = a.X - b.X, dy = 2f * (a.Y - b.Y), dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }
}
