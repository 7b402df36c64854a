using Walkthrough.Core;
using Walkthrough.Gaze;
using Walkthrough.Opening;
using Walkthrough.Platform;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Models;
using Walkthrough.Tests.Support;
using Walkthrough.World;
using static Walkthrough.Tests.Opening.BuildingModels;

namespace Walkthrough.Tests.Opening;

/// <summary>
/// The waypoint networks laid over opened models: in one piece, every link both ways and a clear glide (doors open),
/// a waypoint in every room and at the foot and head of every stair, markers clear of walls and beside the lines
/// through the doorways, and no more of them than the spacing gives, also in a city.
/// </summary>
public class WaypointNetworkTests
{
    /// <summary>A room of a model: inside its walls (x from, x to, z from, z to) and its floor's height.</summary>
    public readonly record struct Room(string Name, float X0, float X1, float Z0, float Z1, float Floor)
    {
        /// <summary>Whether <paramref name="p"/> stands in the room, on its floor.</summary>
        public bool Holds(Vec3 p) => p.X >= X0 && p.X <= X1 && p.Z >= Z0 && p.Z <= Z1 && MathF.Abs(p.Y - Floor) < 0.3f;
    }

    /// <summary>A model to open, its rooms and its stairs (foot on the lower floor, head on the upper).</summary>
    public sealed record Building(string File, Func<string> Text, Room[] Rooms, (Vec3 Foot, Vec3 Head)[] Stairs, int MostWaypoints)
    {
        public override string ToString() => File;
    }

    /// <summary>The rooms of <see cref="TwoStoreyRooms"/>, inside their walls.</summary>
    private static readonly Room[] storeyRooms =
    [
        new("A", -8f, -2.1f, -6f, -0.1f, 0f), new("B", -8f, -2.1f, 0.1f, 6f, 0f), new("C", -1.9f, 8f, -6f, 6f, 0f),
        new("D", -8f, -0.1f, -6f, 6f, 3.2f), new("E", 0.1f, 8f, -6f, 6f, 3.2f),
    ];

    private static string SampleFlat() => System.IO.File.ReadAllText(Path.Combine(RepositoryRoot(), "samples", "two-room-flat.obj"));

    /// <summary>The buildings the tests open.</summary>
    public static readonly Dictionary<string, Building> Buildings = new()
    {
        ["sample"] = new("two-room-flat.obj", SampleFlat,
            [new("West", 0.1f, 3.9f, -4.9f, -0.1f, 0f), new("East", 4.2f, 7.9f, -4.9f, -0.1f, 0f)], [], 12),
        ["flat"] = new("flat.obj", () => Obj(TwoRoomFlat()),
            [new("West", -7.8f, -0.1f, -3.8f, 3.8f, 0f), new("East", 0.1f, 7.8f, -3.8f, 3.8f, 0f)], [], 20),
        ["corridor"] = new("corridor.obj", () => Obj(RoomsWithACorridor()),
            [new("A", 0.1f, 5.9f, 0.1f, 5.9f, 0f), new("B", 6.1f, 11.9f, 12.1f, 17.9f, 0f)], [], 20),
        ["storeys"] = new("storeys.obj", () => Obj(TwoStoreyRooms()), storeyRooms, [(new Vec3(7.2f, 0f, -5.25f), new Vec3(1.1f, 3.2f, -5.25f))], 40),
        ["house"] = new("house.gltf", () => Gltf(TwoStoreyHouse()),
            [new("Ground", -6f, 6f, -4f, 4f, 0f), new("Upper", -6f, 6f, -4f, 4f, 3.2f)],
            [(new Vec3(-2.6f, 0f, -3f), new Vec3(3.4f, 3.2f, -3f))], 20),
    };

    public static TheoryData<string> Names => new(Buildings.Keys);

    private static (TestRuntime T, ModelWalkthrough W) Open(string file, string text)
    {
        using var files = new ModelFiles();
        string path = files.Write(file, text);
        Model model = ModelLoader.Load(path);
        var t = new TestRuntime();
        Scene probe = t.Runtime.NewScene(ModelWalkthrough.ProbeSceneName);
        ModelWalkthrough w = ModelWalkthrough.Build(ModelWalkthrough.Survey(probe, path, model, new ModelWalkthrough.Placement(1f, false), ModelWalkthroughTests.Rig));
        t.Runtime.Catalog.AddText("building", w.SceneJson);
        Assert.True(t.Runtime.LoadSceneNow("building"), string.Join("\n", t.Log.Lines));
        t.Run(2);
        return (t, w);
    }

    private static List<KivWaypoint> Waypoints(TestRuntime t)
    {
        var all = new List<KivWaypoint>();
        t.Scene.FindComponents(all, includeInactive: true);
        return all;
    }

    private static IEnumerable<KivWaypoint> Links(KivWaypoint w)
    {
        foreach (KivWaypointData d in w.connectedWaypoints)
            if (d.sceneObject?.GetComponent<KivWaypoint>() is { } to) yield return to;
    }

    /// <summary>The waypoints gaze reaches from the markers shown at the start.</summary>
    private static HashSet<KivWaypoint> Reached(List<KivWaypoint> waypoints)
    {
        var seen = new HashSet<KivWaypoint>(waypoints.Where(w => w.SceneObject.ActiveSelf));
        var queue = new Queue<KivWaypoint>(seen);
        while (queue.Count > 0)
            foreach (KivWaypoint next in Links(queue.Dequeue()))
                if (seen.Add(next)) queue.Enqueue(next);
        return seen;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Open_Building_TheNetworkIsOnePieceWithEveryLinkBothWaysAndAWaypointInEveryRoom(string name)
    {
        Building b = Buildings[name];
        var (t, w) = Open(b.File, b.Text());
        List<KivWaypoint> waypoints = Waypoints(t);

        Assert.Equal(w.WaypointCount, waypoints.Count);
        Assert.InRange(waypoints.Count, b.Rooms.Length, b.MostWaypoints);
        Assert.Contains(waypoints, p => p.SceneObject.ActiveSelf);
        foreach (KivWaypoint from in waypoints)
            foreach (KivWaypoint to in Links(from))
                Assert.True(Links(to).Contains(from), $"{to.SceneObject.Name} does not lead back to {from.SceneObject.Name}");
        HashSet<KivWaypoint> reached = Reached(waypoints);
        Assert.True(reached.Count == waypoints.Count, $"from the first markers gaze reaches {reached.Count} of {waypoints.Count} waypoints");
        foreach (Room room in b.Rooms)
            Assert.True(waypoints.Exists(p => room.Holds(p.Transform.Position)), $"room {room.Name} has no waypoint");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Open_Building_EveryStairHasWaypointsAtItsFootAndHeadLinkedUpIt(string name)
    {
        Building b = Buildings[name];
        if (b.Stairs.Length == 0) return;
        var (t, _) = Open(b.File, b.Text());
        List<KivWaypoint> waypoints = Waypoints(t);

        foreach ((Vec3 foot, Vec3 head) in b.Stairs)
        {
            bool Near(KivWaypoint p, Vec3 at) => Horizontal(p.Transform.Position - at) < 2f && MathF.Abs(p.Transform.Position.Y - at.Y) < 0.3f;
            Assert.True(waypoints.Exists(p => Near(p, foot) && Links(p).Any(q => Near(q, head))),
                $"no waypoint at the stair's foot {foot} glides to one at its head {head}: {string.Join(", ", waypoints.Select(p => p.Transform.Position))}");
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Open_Building_MarkersKeepClearOfWallsAndEveryGlideIsClearWithTheDoorsOpen(string name)
    {
        Building b = Buildings[name];
        var (t, _) = Open(b.File, b.Text());
        List<KivWaypoint> waypoints = Waypoints(t);
        var problems = new List<string>();
        var hits = new List<RaycastHit>();
        foreach (KivWaypoint p in waypoints)
        {
            float clear = Clearance(t.Runtime.Physics, hits, p.Transform.Position);
            if (clear < 0.5f) problems.Add($"{p.SceneObject.Name} at {p.Transform.Position} stands {clear:0.00} m from a wall (its disc reaches 0.4 m)");
        }

        var doors = new List<Door>();
        t.Scene.FindComponents(doors);
        foreach (Door d in doors) d.StartSequence(d.Move());
        t.RunFor(5f);
        t.Scene.Find(ModelWalkthrough.NavigationObjectName)?.GetComponent<NavMeshSurface>()?.Bake();
        foreach (KivWaypoint from in waypoints)
        {
            foreach (KivWaypoint to in Links(from))
            {
                Vec3 a = from.Transform.Position, c = to.Transform.Position;
                for (float h = 0.15f; h < 1.7f; h += 0.7f)
                    if (Blocked(t.Runtime.Physics, hits, a + new Vec3(0f, h, 0f), c + new Vec3(0f, h, 0f)))
                        problems.Add($"the glide {from.SceneObject.Name} -> {to.SceneObject.Name} ({a} -> {c}) meets something {h:0.00} m above the feet");
                if (!OverTheFloor(t.Runtime.Navigation, a, c))
                    problems.Add($"the glide {from.SceneObject.Name} -> {to.SceneObject.Name} ({a} -> {c}) is no walk over the floor");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Plan_TwoStoreysOfRooms_IsOnePieceWithAWaypointInEveryRoomAndUpTheStairFromFootToHead()
    {
        // Built of box colliders, with the surface an opened model gets (agents of 0.25 m on 0.1 m cells).
        var (t, scene) = Walkthrough.Tests.Physics.PhysicsScenes.Empty();
        int part = 0;
        foreach (Box box in TwoStoreyRooms()) Walkthrough.Tests.Physics.PhysicsScenes.Box(scene, box.Part + part++, (box.Min + box.Max) * 0.5f, box.Max - box.Min);
        NavMeshSurface surface = scene.CreateObject("Navigation").AddComponent<NavMeshSurface>();
        surface.AgentRadius = 0.25f;
        surface.CellSize = 0.1f;
        t.Run(1);
        var start = new Vec3(3f, 0f, 0.5f);

        ModelWalkthrough.WaypointPlan plan = WaypointNetwork.Plan(t.Runtime.Physics, t.Runtime.Navigation, surface, start, []);

        List<Vec3> points = plan.Points;
        Assert.InRange(points.Count, storeyRooms.Length, 40);
        var seen = new HashSet<int> { 0 };
        var queue = new Queue<int>(seen);
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            for (int j = 0; j < points.Count; j++)
            {
                Assert.Equal(plan.Links[i, j], plan.Links[j, i]);
                if (plan.Links[i, j] && seen.Add(j)) queue.Enqueue(j);
            }
        }
        Assert.Equal(points.Count, seen.Count);
        foreach (Room room in storeyRooms) Assert.True(points.Exists(room.Holds), $"room {room.Name} has no waypoint: {string.Join(", ", points)}");
        Vec3 foot = new(7.2f, 0f, -5.25f), head = new(1.1f, 3.2f, -5.25f);
        bool Near(Vec3 p, Vec3 at) => Horizontal(p - at) < 2f && MathF.Abs(p.Y - at.Y) < 0.3f;
        Assert.True(Enumerable.Range(0, points.Count).Any(i => Near(points[i], foot) && Enumerable.Range(0, points.Count).Any(j => plan.Links[i, j] && Near(points[j], head))),
            $"no waypoint at the stair's foot glides to one at its head: {string.Join(", ", points)}");
        Assert.Contains(true, plan.Shown);
    }

    [Fact]
    public void Open_TwoRoomFlat_MarkersStandBesideTheLineThroughTheDoorway()
    {
        var (t, _) = Open("flat.obj", Obj(TwoRoomFlat()));
        // The doorway at x 0, z -0.5…0.5: whoever walks through looks along z 0; no marker's gaze box (1 m square) comes within 0.15 m of it.
        foreach (KivWaypoint p in Waypoints(t))
            Assert.True(MathF.Abs(p.Transform.Position.Z) - 0.5f >= 0.15f, $"{p.SceneObject.Name} at {p.Transform.Position} stands on the line through the doorway");
    }

    [Fact]
    public void Open_ACityQuarter_GetsABoundedNetworkInOnePiece()
    {
        var (t, w) = Open("city.gltf", Gltf(City(14)));
        List<KivWaypoint> waypoints = Waypoints(t);

        // 14 x 14 blocks with 6 m streets: about 55,000 m2 of street; at 4 m spacing that would be thousands of markers.
        Assert.InRange(waypoints.Count, 50, 320);
        Assert.Equal(waypoints.Count, Reached(waypoints).Count);
        foreach (KivWaypoint from in waypoints)
            foreach (KivWaypoint to in Links(from))
                Assert.Contains(from, Links(to));
        Assert.Equal(w.WaypointCount, waypoints.Count);
    }

    /// <summary>
    /// The program's own run of the sample flat, from its input script: from the start, open the door (aim at it and
    /// press E), then rest the gaze on the marker shown through the doorway until the glide takes the player into the
    /// west room, where the markers shown lead back.
    /// </summary>
    [Fact]
    public void Gaze_SampleFlat_FromTheStartThroughTheOpenedDoorIntoTheWestRoom()
    {
        string sample = Path.Combine(RepositoryRoot(), "samples", "two-room-flat.obj");
        var t = new TestRuntime();
        ModelSurvey survey = ModelWalkthrough.Survey(t.Runtime.NewScene(ModelWalkthrough.ProbeSceneName), sample, ModelLoader.Load(sample), new ModelWalkthrough.Placement(1f, false), ModelWalkthroughTests.Rig);
        ModelWalkthrough.WaypointPlan plan = survey.Waypoints;
        int shown = Array.IndexOf(plan.Shown, true);
        Assert.True(shown >= 0 && plan.Points[shown].X < 4f, "the marker shown first is not the one through the doorway");
        Vec3 eye = survey.Feet + new Vec3(0f, 1.7f, 0f), marker = plan.Points[shown];
        using var files = new ModelFiles();
        string script = files.Write("script.txt", string.Join("\n",
            $"0.5 phone {Aim(eye, new Vec3(4.05f, 1.2f, -2.45f), survey.Yaw)}",
            "1.5 hold e",
            "1.8 release e",
            $"4.5 phone {Aim(eye, marker + new Vec3(0f, 0.6f, 0f), survey.Yaw)}",
            ""));
        string dump = Path.Combine(files.Folder, "dump.json");

        var output = new StringWriter();
        int code = Walkthrough.Desktop.Program.Run(["open", sample, "--headless", "--tracking", "phone", "--frames", "720", "--input-script", script, "--dump", dump], output, output);

        Assert.True(code == 0, output.ToString());
        using var doc = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(dump));
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!);
        float[] player = objects["WalkInPlace/Player"].GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.True(MathF.Abs(player[0] - marker.X) < 0.05f && MathF.Abs(player[2] - marker.Z) < 0.05f, $"the player ended at ({player[0]}, {player[2]}), not at the marker {marker} in the west room");
        Assert.False(objects[$"Waypoint {shown + 1}"].GetProperty("activeSelf").GetBoolean());
        Assert.True(Enumerable.Range(0, plan.Points.Count).Any(i => plan.Points[i].X > 4f && objects[$"Waypoint {i + 1}"].GetProperty("activeSelf").GetBoolean()), "no marker leads back to the east room");
    }

    /// <summary>The simulated phone's heading and pitch (degrees; pitch positive down) that look from <paramref name="eye"/> at <paramref name="target"/>, for a rig turned <paramref name="yaw"/> degrees.</summary>
    private static string Aim(Vec3 eye, Vec3 target, float yaw)
    {
        Vec3 d = target - eye;
        float heading = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI - yaw;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        return $"{HeadlessRun.Number(heading)} {HeadlessRun.Number(pitch)} 0";
    }

    /// <summary>The least distance from <paramref name="p"/> to anything solid, over 16 level rays at 0.3 m (above a stair's first step) and at 1 m.</summary>
    private static float Clearance(PhysicsWorld physics, List<RaycastHit> hits, Vec3 p)
    {
        float least = float.PositiveInfinity;
        foreach (float h in new[] { 0.3f, 1f })
        {
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.PI / 8f;
                var d = new Vec3(MathF.Sin(a), 0f, MathF.Cos(a));
                int n = physics.RaycastAll(p + new Vec3(0f, h, 0f), d, hits, 5f);
                for (int i = 0; i < n; i++)
                {
                    if (hits[i].Collider.IsTrigger) continue;
                    least = MathF.Min(least, hits[i].Distance);
                    break;
                }
            }
        }
        return least;
    }

    private static bool Blocked(PhysicsWorld physics, List<RaycastHit> hits, Vec3 from, Vec3 to)
    {
        Vec3 d = to - from;
        int n = physics.RaycastAll(from, Vec3.Normalize(d), hits, d.Length());
        for (int i = 0; i < n; i++)
            if (!hits[i].Collider.IsTrigger && hits[i].Collider.SceneObject.Layer != 2) return true;
        return false;
    }

    /// <summary>Whether the straight line is a walk: the line test over the floor reaches the end, or the shortest walk keeps within 0.15 m of the line (up a stair).</summary>
    private static bool OverTheFloor(NavigationService navigation, Vec3 a, Vec3 c)
    {
        if (!navigation.Raycast(a, c, out NavMeshHit end) && MathF.Abs(end.Position.Y - c.Y) < 0.3f) return true;
        var corners = new List<Vec3>();
        if (!navigation.CalculatePath(a, c, corners, out NavMeshPathStatus status) || status != NavMeshPathStatus.PathComplete) return false;
        Vec3 ac = c - a with { Y = 0f };
        foreach (Vec3 p in corners)
        {
            Vec3 ap = (p - a) with { Y = 0f };
            float along = Math.Clamp(Vec3.Dot(ap, ac) / ac.LengthSquared(), 0f, 1f);
            if (Horizontal(ap - ac * along) > 0.15f) return false;
        }
        return true;
    }

    private static float Horizontal(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (System.IO.File.Exists(Path.Combine(d.FullName, "Walkthrough.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
