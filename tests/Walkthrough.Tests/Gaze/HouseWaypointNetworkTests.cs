using Walkthrough.Gaze;
using Walkthrough.Platform;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;
using Walkthrough.World;

namespace Walkthrough.Tests.Gaze;

/// <summary>
/// The house's authored waypoint network: every room is reached from every room next to it by gaze alone, through
/// the doorway between them, and a glide never passes through a wall, a door leaf or furniture (a glide is a straight
/// move that nothing stops, so the line itself must be clear).
/// </summary>
public class HouseWaypointNetworkTests
{
    /// <summary>The house's rooms, inside their walls (x from, x to, z from, z to).</summary>
    private static readonly (string Name, float X0, float X1, float Z0, float Z1)[] rooms =
    [
        ("Hall", -1.4f, 1.4f, 0.1f, 13.9f),
        ("Living room", -7.9f, -1.6f, 0.1f, 7.9f),
        ("Kitchen", 1.6f, 7.9f, 0.1f, 7.9f),
        ("Bedroom", -7.9f, -1.6f, 8.1f, 13.9f),
        ("Study", 1.6f, 7.9f, 8.1f, 13.9f),
    ];

    /// <summary>Rooms that share a doorway, as the README walks through them.</summary>
    public static TheoryData<string, string> Neighbours => new()
    {
        { "Hall", "Living room" },
        { "Hall", "Kitchen" },
        { "Hall", "Bedroom" },
        { "Hall", "Study" },
        { "Living room", "Bedroom" },
        { "Kitchen", "Study" },
    };

    private static TestRuntime House()
    {
        var t = new TestRuntime();
        Assert.True(t.Runtime.LoadSceneNow("house"), string.Join("\n", t.Log.Lines));
        t.Run(2);
        return t;
    }

    private static List<KivWaypoint> Waypoints(TestRuntime t)
    {
        var all = new List<KivWaypoint>();
        t.Scene.FindComponents(all, includeInactive: true);
        return all.FindAll(w => w.SceneObject.CompareTag("Waypoint"));
    }

    private static string RoomOf(Vec3 p)
    {
        foreach (var r in rooms)
            if (p.X >= r.X0 && p.X <= r.X1 && p.Z >= r.Z0 && p.Z <= r.Z1) return r.Name;
        return "outside";
    }

    private static IEnumerable<KivWaypoint> Links(KivWaypoint w)
    {
        foreach (KivWaypointData d in w.connectedWaypoints)
            if (d.sceneObject?.GetComponent<KivWaypoint>() is { } to) yield return to;
    }

    /// <summary>Opens both inner doors all the way and bakes the walkable surface again with the leaves where they stand.</summary>
    private static void OpenDoors(TestRuntime t)
    {
        var doors = new List<Door>();
        t.Scene.FindComponents(doors);
        Assert.Equal(2, doors.Count);
        foreach (Door d in doors) d.StartSequence(d.Move());
        t.RunFor(6f);
        foreach (Door d in doors) Assert.False(d.RotationPending);
        t.Scene.Find("Navigation")!.GetComponent<NavMeshSurface>()!.Bake();
    }

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void Links_NeighbouringRooms_AreJoinedDirectlyBothWays(string a, string b)
    {
        TestRuntime t = House();
        List<KivWaypoint> waypoints = Waypoints(t);
        Assert.Contains(waypoints, w => RoomOf(w.Transform.Position) == a && Links(w).Any(to => RoomOf(to.Transform.Position) == b));
        Assert.Contains(waypoints, w => RoomOf(w.Transform.Position) == b && Links(w).Any(to => RoomOf(to.Transform.Position) == a));
    }

    [Fact]
    public void Links_FromEveryWaypoint_ReachEveryOtherAndEveryLinkLeadsBack()
    {
        TestRuntime t = House();
        List<KivWaypoint> waypoints = Waypoints(t);
        foreach (var r in rooms) Assert.Contains(waypoints, w => RoomOf(w.Transform.Position) == r.Name);
        foreach (KivWaypoint from in waypoints)
        {
            var seen = new HashSet<KivWaypoint> { from };
            var queue = new Queue<KivWaypoint>(seen);
            while (queue.Count > 0)
                foreach (KivWaypoint next in Links(queue.Dequeue()))
                    if (seen.Add(next)) queue.Enqueue(next);
            Assert.True(seen.Count == waypoints.Count, $"from '{from.SceneObject.Name}' gaze reaches only {string.Join(", ", seen.Select(w => w.SceneObject.Name))}");
            foreach (KivWaypoint to in Links(from))
                Assert.True(Links(to).Contains(from), $"'{to.SceneObject.Name}' does not lead back to '{from.SceneObject.Name}'");
        }
    }

    [Fact]
    public void Links_WithTheDoorsOpen_EveryGlideIsAClearWalkAndEveryLinkedMarkerIsInSight()
    {
        TestRuntime t = House();
        OpenDoors(t);
        List<KivWaypoint> waypoints = Waypoints(t);
        var problems = new List<string>();
        foreach (KivWaypoint from in waypoints)
        {
            // As after a glide to it: its own marker hidden, its links shown.
            foreach (KivWaypoint w in waypoints) w.SceneObject.SetActive(false);
            foreach (KivWaypoint to in Links(from)) to.SceneObject.SetActive(true);
            t.Run(1);
            Vec3 at = from.Transform.Position;
            foreach (KivWaypoint to in Links(from))
            {
                Vec3 target = to.Transform.Position;
                if (t.Runtime.Navigation.Raycast(at, target, out NavMeshHit stop))
                    problems.Add($"the glide {from.SceneObject.Name} -> {to.SceneObject.Name} is cut at {stop.Position}");
                Vec3 eye = at + new Vec3(0f, 1.7f, 0f), marker = target + new Vec3(0f, 0.6f, 0f);
                Vec3 d = marker - eye;
                if (!t.Runtime.Physics.Raycast(eye, Vec3.Normalize(d), out RaycastHit hit, d.Length() + 1f) || hit.SceneObject != to.SceneObject)
                    problems.Add($"from {from.SceneObject.Name} the marker of {to.SceneObject.Name} is hidden by {hit.SceneObject?.Path ?? "nothing"}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The program's own run, from its input script: from the start, dwell on the Hall-north marker and glide there
    /// (looking up on the way), aim at the bedroom door and press E until it swings open, then dwell on the Bedroom
    /// marker through the doorway.
    /// </summary>
    [Fact]
    public void Gaze_FromHallNorthThroughTheOpenedBedroomDoor_GlidesIntoTheBedroom()
    {
        Vec3 start = new(0f, 1.7f, 1.2f), hallNorth = new(0.8f, 1.7f, 11.25f);
        string script = string.Join("\n",
            $"0.5 phone {Aim(start, new Vec3(0.8f, 0.6f, 11.25f))}",
            "3.5 phone 0 -40 0",
            $"8 phone {Aim(hallNorth, new Vec3(-1.5f, 1f, 10.5f))}",
            "9 hold e",
            "9.3 release e",
            $"12 phone {Aim(hallNorth, new Vec3(-4.6f, 0.6f, 9.65f))}",
            "");

        HeadlessRun run = HeadlessRun.Play("house", script, 19f);

        Vec3 player = run.Position("Player");
        Assert.True(RoomOf(player) == "Bedroom", $"the player ended at {player}, not in the bedroom");
        Assert.True(MathF.Abs(player.X + 4.6f) < 0.05f && MathF.Abs(player.Z - 9.65f) < 0.05f, $"the player ended at {player}, not at the Bedroom marker");
        Assert.True(run.ActiveSelf("Waypoint Hall north"), "the way back to the hall is not shown");
        Assert.False(run.ActiveSelf("Waypoint Bedroom"));
    }

    /// <summary>The simulated phone's heading and pitch (degrees, pitch positive down) that look from <paramref name="eye"/> at <paramref name="target"/>.</summary>
    private static string Aim(Vec3 eye, Vec3 target)
    {
        Vec3 d = target - eye;
        float heading = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        return $"{HeadlessRun.Number(heading)} {HeadlessRun.Number(pitch)} 0";
    }
}
