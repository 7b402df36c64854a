using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Gaze;
using Walkthrough.Opening;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Navigation;
using Walkthrough.Tests.Models;
using Walkthrough.Tests.Support;
using Walkthrough.Tracking;
using Walkthrough.World;
using static Walkthrough.Tests.Opening.BuildingModels;

namespace Walkthrough.Tests.Opening;

/// <summary>Building models the tests write themselves, opened as walk-throughs and walked through headless.</summary>
public class ModelWalkthroughTests
{
    /// <summary>
    /// Passed to the runtime as the length of a frame, so that input, dwell times and walking
    /// advance at 60 frames a second.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>The rig template the program ships.</summary>
    public static string Rig => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scenes", "templates", "model-rig.json"));

    /// <summary>How a test writes its model.</summary>
    public enum Format
    {
        /// <summary>OBJ, y up.</summary>
        Obj,

        /// <summary>OBJ, z up (opened with --up z).</summary>
        ObjZUp,

        /// <summary>glTF text with an embedded buffer, a node per part.</summary>
        Gltf,
    }

    /// <summary>
    /// glTF goes in at scale 1 and y up; both OBJ formats use the other overload, where zUp has to
    /// agree between the written text and the placement.
    /// </summary>
    private static (TestRuntime T, ModelWalkthrough W) Open(List<Box> boxes, Format format) =>
        format == Format.Gltf ? OpenFile("building.gltf", BuildingModels.Gltf(boxes), 1f, false) : Open(boxes, zUp: format == Format.ObjZUp);

    private static (TestRuntime T, ModelWalkthrough W) Open(List<Box> boxes, float scale = 1f, bool zUp = false, IEnumerable<(string, Vec3)>? markers = null) =>
        OpenFile("building.obj", Obj(boxes, zUp, markers), scale, zUp);

    private static (TestRuntime T, ModelWalkthrough W) OpenFile(string name, string text, float scale, bool zUp)
    {
        using var files = new ModelFiles();
        string path = files.Write(name, text);
        Model model = ModelLoader.Load(path);
        var t = new TestRuntime();
        Scene probe = t.Runtime.NewScene(ModelWalkthrough.ProbeSceneName);
        ModelWalkthrough w = ModelWalkthrough.Build(ModelWalkthrough.Survey(probe, path, model, new ModelWalkthrough.Placement(scale, zUp), Rig));
        t.Runtime.Catalog.AddText("building", w.SceneJson);
        Assert.True(t.Runtime.LoadSceneNow("building"), string.Join("\n", t.Log.Lines));
        t.Run(2, Frame);
        return (t, w);
    }

    private static SceneObject Player(TestRuntime t) => t.Scene.Find("WalkInPlace/Player")!;

    /// <summary>
    /// The player's origin is taken as 0.1 m above its feet, which is why tests that move the
    /// player put it at y 0.1.
    /// </summary>
    private static Vec3 Feet(TestRuntime t) => Player(t).Transform.Position - new Vec3(0f, 0.1f, 0f);

    /// <summary>Switches the head's trackers off so a test can aim it, and leaves the head as the only main camera.</summary>
    private static SceneObject Aimable(TestRuntime t)
    {
        SceneObject head = DisableTrackers(t.Scene.Find("WalkInPlace/Head")!);
        head.GetComponent<Walkthrough.Platform.Display.Camera>()!.Enabled = true;
        t.Scene.Find("WalkInPlace/CorrectedCamera")!.SetActive(false);
        return head;
    }

    /// <summary>
    /// Only the components that steer the head are disabled, because they could overwrite a
    /// rotation set by a test; everything else on it keeps running.
    /// </summary>
    private static SceneObject DisableTrackers(SceneObject head)
    {
        var components = new List<Component>();
        head.GetComponents(components);
        foreach (Component c in components)
            if (c is GyroRotation or AcceleroGyro or MoveCamera) c.Enabled = false;
        return head;
    }

    /// <summary>
    /// Yaw 0 faces +z and grows towards +x, and a positive pitch looks down, hence the minus sign.
    /// An offset of (1, −1, 0) gives yaw 90° and pitch 45°. The head's position is read once, so
    /// call this after the player has been moved and frames have run.
    /// </summary>
    private static void LookAt(TestRuntime t, SceneObject head, Vec3 target)
    {
        Vec3 d = target - head.Transform.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        head.Transform.Rotation = Rotation.Euler(pitch, yaw, 0f);
    }

    [Theory]
    [InlineData(Format.Obj)]
    [InlineData(Format.ObjZUp)]
    [InlineData(Format.Gltf)]
    public void Open_RoomWithCeiling_PlayerStandsOnTheFloorInsideAtEyeHeight(Format format)
    {
        var (t, w) = Open(RoomWithCeiling(), format);
        // The walk-through took over the probe scene's model colliders and its walkable surface instead of building them again.
        Assert.Equal(1, t.Runtime.Physics.HandedOverCount);
        Assert.Equal(1, t.Runtime.Navigation.HandedOverCount);
        // The door, which the probe scene has not, is baked into the surface taken over around it, as when it moves:
        // the same nodes are walkable as in a bake of the whole (the coarse cut into rectangles is the local one).
        NavMeshSurface surface = t.Scene.Find(ModelWalkthrough.NavigationObjectName)!.GetComponent<NavMeshSurface>()!;
        int taken = surface.WalkableNodeCount;
        surface.Bake();
        Assert.Equal(taken, surface.WalkableNodeCount);
        Assert.InRange(w.Start.Y, -0.02f, 0.02f);
        t.RunFor(1f, Frame);
        Vec3 feet = Feet(t);
        Assert.InRange(feet.Y, -0.1f, 0.15f);
        Assert.True(MathF.Abs(feet.X) < 3.5f && MathF.Abs(feet.Z) < 3.5f, feet.ToString());
        Assert.InRange(t.Scene.Find("WalkInPlace/Head")!.Transform.Position.Y - feet.Y, 1.6f, 1.8f);
        Assert.Empty(w.Notes);
    }

    [Fact]
    public void Open_RoomWithCeiling_WalkingInPlaceMovesThePlayer()
    {
        var (t, _) = Open(RoomWithCeiling());
        Vec3 before = Feet(t);
        // Each tap stands for one step, and the 0.3 s between taps gives the walker time to react
        // to it.
        for (int i = 0; i < 6; i++)
        {
            t.Input.Tap(KeyCode.UpArrow);
            t.RunFor(0.3f, Frame);
        }
        Vec3 after = Feet(t);
        // Only x and z are compared, so settling onto the floor does not pass for walking.
        Assert.True(MathF.Sqrt((after.X - before.X) * (after.X - before.X) + (after.Z - before.Z) * (after.Z - before.Z)) > 0.3f, $"{before} -> {after}");
    }

    [Theory]
    [InlineData(Format.Obj)]
    [InlineData(Format.Gltf)]
    public void Open_RoomWithCeiling_TheDoorNodeBecomesADoorThatOpens(Format format)
    {
        var (t, w) = Open(RoomWithCeiling(), format);
        Assert.Equal(1, w.DoorCount);
        SceneObject door = t.Scene.Find("Door")!;
        Assert.NotNull(door.GetComponent<Door>());
        // The door's own part of the model, drawn at the door's object, stands where the node was: in the doorway.
        Model part = t.Runtime.Models.Get(door.GetComponent<Walkthrough.Platform.Rendering.Renderer>()!.Model!)!;
        (Vec3[] vertices, _) = part.Triangles();
        // Starting from the infinities lets the first vertex set both bounds.
        Vec3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
        foreach (Vec3 v in vertices)
        {
            Vec3 world = door.Transform.TransformPoint(v);
            lo = Vec3.Min(lo, world);
            hi = Vec3.Max(hi, world);
        }
        // The bounds in world space must equal the Door box of RoomWithCeiling, so the object's
        // position and its mesh's local vertices have to add up correctly in both formats.
        Assert.True(Vec3.Distance(lo, new Vec3(-0.48f, 0.01f, -3.92f)) < 0.01f && Vec3.Distance(hi, new Vec3(0.48f, 2.08f, -3.88f)) < 0.01f, $"{lo} … {hi}");
        // The door's node must be gone from the building's own model, or a closed copy would stay
        // in the doorway when the door opens.
        Assert.DoesNotContain(t.Runtime.Models.Get(ModelWalkthrough.ModelName("building." + (format == Format.Gltf ? "gltf" : "obj")))!.Root.SelfAndDescendants(), n => n.Name == "Door");
        Player(t).Transform.Position = new Vec3(0f, 0.1f, -2f);
        SceneObject head = Aimable(t);
        // The frames run between the move and LookAt because LookAt aims from wherever the head is
        // at that moment.
        t.Run(2, Frame);
        LookAt(t, head, new Vec3(0.2f, 1.2f, -3.9f));
        float closed = door.Transform.Rotation.Y;
        Quat before = door.Transform.Rotation;
        t.Input.Hold(KeyCode.E);
        t.RunFor(2f, Frame);
        t.Input.Release(KeyCode.E);
        t.RunFor(1f, Frame);
        // The dot product of two unit rotations is the cosine of half the angle between them. Its
        // sign carries no meaning, hence the Abs below. The limit of 0.9 asks for a turn of more
        // than 2 × acos 0.9 ≈ 52°.
        float turned = Quat.Dot(before, door.Transform.Rotation);
        Assert.True(MathF.Abs(turned) < 0.9f, $"the door turned too little ({2f * MathF.Acos(MathF.Min(1f, MathF.Abs(turned))) * 180f / MathF.PI:F0}°), closed {closed}");
    }

    /// <summary>
    /// The room's door is an obstacle the walkable surface follows: closed, the way out through its doorway is cut
    /// (before, doors were left out of the bake and a closed one was walked through); opened with E, the way is free
    /// and the player walks out.
    /// </summary>
    [Fact]
    public void Open_RoomWithCeiling_TheClosedDoorBlocksTheWayOutAndTheOpenedOneLetsThrough()
    {
        var (t, _) = Open(RoomWithCeiling());
        SceneObject head = Aimable(t);
        Player(t).Transform.Position = new Vec3(0.3f, 0.1f, -2.2f);
        t.Run(2, Frame);
        NavMeshAgent agent = Player(t).GetComponent<NavMeshAgent>()!;
        var outside = new Vec3(0f, -0.2f, -6f);
        var corners = new List<Vec3>();
        Assert.True(t.Runtime.Navigation.CalculatePath(Feet(t), outside, corners, out NavMeshPathStatus closed));
        Assert.Equal(NavMeshPathStatus.PathPartial, closed);

        LookAt(t, head, new Vec3(0f, 1.2f, -3.9f));
        t.Input.Tap(KeyCode.E);
        t.RunFor(3.5f, Frame);
        head.Transform.Rotation = Rotation.Euler(-80f, 0f, 0f);
        Assert.True(agent.SetDestination(outside));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        t.RunFor(6f, Frame);
        Assert.True(Vec3.Distance(Feet(t) with { Y = 0f }, outside with { Y = 0f }) < 0.3f, Feet(t).ToString());
    }

    /// <summary>
    /// Each row gives the key that selects a rig, the rig's object name and the key held to walk,
    /// where None means that no key is needed.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Alpha5, "Gamepad", KeyCode.W)]
    [InlineData(KeyCode.Alpha2, "LookWalk", KeyCode.None)]
    public void Open_TwoRoomFlat_TheOtherRigsWalkFromTheStart(KeyCode select, string rig, KeyCode hold)
    {
        var (t, w) = Open(TwoRoomFlat());
        t.Input.Tap(select);
        t.Run(2, Frame);
        SceneObject chosen = t.Scene.Find(rig)!;
        Assert.True(chosen.ActiveInHierarchy);
        Assert.False(t.Scene.Find("WalkInPlace")!.ActiveInHierarchy);
        Vec3 before = chosen.Transform.Position;
        // Heights are dropped from the comparison, so only the place on the floor has to match the
        // start.
        Assert.True(Vec3.Distance(before with { Y = 0f }, w.Start with { Y = 0f }) < 0.05f, $"{before} vs {w.Start}");
        // The look-down walker walks while the head looks down; W walks the gamepad walker.
        if (rig == "LookWalk") DisableTrackers(chosen.Transform.Find("Head")!.SceneObject).Transform.LocalRotation = Rotation.Euler(60f, 0f, 0f);
        if (hold != KeyCode.None) t.Input.Hold(hold);
        t.RunFor(2f, Frame);
        Vec3 after = chosen.Transform.Position;
        Assert.True(Vec3.Distance(after with { Y = 0f }, before with { Y = 0f }) > 0.5f, $"{before} -> {after}");
    }

    [Fact]
    public void Open_TwoRoomFlat_AgentWalksThroughTheDoorway()
    {
        var (t, _) = Open(TwoRoomFlat());
        NavMeshAgent agent = Player(t).GetComponent<NavMeshAgent>()!;
        // Looking at the ceiling, so that no waypoint's dwell takes the player elsewhere on the way.
        SceneObject head = Aimable(t);
        head.Transform.Rotation = Rotation.Euler(-80f, 0f, 0f);
        Player(t).Transform.Position = new Vec3(-4f, 0.1f, 0f);
        t.Run(1, Frame);
        // The player starts in the west room at x −4, so the only way here is the 1 m doorway at z
        // 0 in the wall between the rooms.
        var target = new Vec3(4f, 0f, 2f);
        Assert.True(agent.SetDestination(target));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        t.RunFor(8f, Frame);
        Vec3 feet = Feet(t);
        Assert.True(MathF.Abs(feet.X - 4f) < 0.3f && MathF.Abs(feet.Z - 2f) < 0.3f, feet.ToString());
    }

    [Fact]
    public void Open_TwoRoomFlat_AFloorPressSendsTheAgentToTheSpot()
    {
        var (t, _) = Open(TwoRoomFlat());
        SceneObject head = Aimable(t);
        // No waypoint stands in the way of the gaze.
        var waypoints = new List<KivWaypoint>();
        t.Scene.FindComponents(waypoints);
        foreach (KivWaypoint p in waypoints) p.SceneObject.SetActive(false);
        Player(t).Transform.Position = new Vec3(-4f, 0.1f, 0f);
        t.Run(2, Frame);
        var spot = new Vec3(-2f, 0f, 1.5f);
        // The gaze has to rest on the floor before the press, so two frames follow the aiming.
        LookAt(t, head, spot);
        t.Run(2, Frame);
        t.Input.Tap(KeyCode.LeftControl);
        t.Run(1, Frame);
        NavMeshAgent agent = Player(t).GetComponent<NavMeshAgent>()!;
        // One frame after the press the agent must already hold the spot as its destination;
        // arrival is checked separately after four seconds.
        Assert.True(Vec3.Distance(agent.Destination, spot) < 0.1f, agent.Destination.ToString());
        t.RunFor(4f, Frame);
        Assert.True(Vec3.Distance(Feet(t) with { Y = 0f }, spot) < 0.3f, Feet(t).ToString());
    }

    [Fact]
    public void Open_TwoRoomFlat_WaypointsCoverBothRoomsAwayFromWallsAndADwellGlides()
    {
        var (t, w) = Open(TwoRoomFlat());
        var waypoints = new List<KivWaypoint>();
        t.Scene.FindComponents(waypoints, includeInactive: true);
        Assert.Equal(w.WaypointCount, waypoints.Count);
        Assert.Contains(waypoints, p => p.Transform.Position.X < -1f);
        Assert.Contains(waypoints, p => p.Transform.Position.X > 1f);
        foreach (KivWaypoint p in waypoints)
        {
            Vec3 at = p.Transform.Position;
            Assert.True(MathF.Abs(at.X) < 7.8f - 0.75f && MathF.Abs(at.Z) < 3.8f - 0.75f, at.ToString());
            foreach (KivWaypointData link in p.connectedWaypoints)
                Assert.InRange(Vec3.Distance(link.sceneObject!.Transform.Position, at), 1.5f, 10f);
        }
        KivWaypoint shown = waypoints.First(p => p.SceneObject.ActiveInHierarchy);
        SceneObject head = Aimable(t);
        LookAt(t, head, shown.Transform.Position + new Vec3(0f, 0.6f, 0f));
        t.RunFor(5f, Frame);
        Vec3 feet = Feet(t);
        Assert.True(Vec3.Distance(feet with { Y = 0f }, shown.Transform.Position with { Y = 0f }) < 0.3f, $"{feet} vs {shown.Transform.Position}");
    }

    [Fact]
    public void Open_TwoStoreyHouse_StartsOnTheGroundFloorAndThePathUpstairsIsComplete()
    {
        var (t, w) = Open(TwoStoreyHouse());
        // The upper floor at 3.2 and the roof at 6.4 are flat too, so this checks that the lowest
        // storey is chosen.
        Assert.InRange(w.Start.Y, -0.02f, 0.02f);
        var corners = new List<Vec3>();
        // The sixteen steps of 0.2 m end at 3.2, the top of the upper floor, so a complete path
        // has to climb every one of them.
        Assert.True(t.Runtime.Navigation.CalculatePath(w.Start, new Vec3(4f, 3.2f, 2f), corners, out NavMeshPathStatus status));
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.Equal(3.2f, corners[^1].Y, 2);
    }

    /// <summary>
    /// Presses on the stair and upstairs in the building of two storeys (a stair of sixteen 0.2 m steps up +x from
    /// x −2 at z −4…−2, the upper floor at 3.2 m), from the foot of the stair and from beside it on the ground floor,
    /// with the waypoints out of the way: each walks the player there, up the stair. The rig has no gyroscope here, so
    /// its head tracker gave it a character mover, which the agent holds while it climbs (before, the mover pushed the
    /// rig back off every riser).
    /// </summary>
    [Theory]
    [InlineData(-3.2f, -3f, -1.85f, 0.2f, -3f, -1.85f, 0.2f, -3f)]   // the first tread, from the foot
    [InlineData(-3.2f, -3f, -0.35f, 1.2f, -3f, -0.35f, 1.2f, -3f)]   // the sixth
    [InlineData(-3.2f, -3f, 1.3f, 2.3f, -3f, 1.35f, 2.4f, -3f)]      // the riser of the twelfth, above the eye
    [InlineData(-3.2f, -3f, -4.5f, 3f, -3.3f, -4.5f, 3.2f, -3.3f)]   // the upper floor, from under it
    [InlineData(-3.2f, -3f, 4f, 3f, 0f, 4f, 3.2f, 0f)]               // the upper floor across the stairwell, from under it
    [InlineData(-1f, -1f, -0.95f, 0.8f, -3f, -0.95f, 0.8f, -3f)]     // a tread, from beside the stair
    public void Open_TwoStoreys_PressOnTheStairOrUpstairs_WalksThereUpTheStair(float fromX, float fromZ, float lookX, float lookY, float lookZ, float x, float y, float z)
    {
        var (t, _) = Open(TwoStoreyHouse());
        SceneObject head = Aimable(t);
        var waypoints = new List<KivWaypoint>();
        t.Scene.FindComponents(waypoints);
        foreach (KivWaypoint p in waypoints) p.SceneObject.SetActive(false);
        Player(t).Transform.Position = new Vec3(fromX, 0.1f, fromZ);
        t.Run(3, Frame);
        LookAt(t, head, new Vec3(lookX, lookY, lookZ));
        t.Run(2, Frame);
        t.Input.Tap(KeyCode.LeftControl);
        t.Run(1, Frame);
        NavMeshAgent agent = Player(t).GetComponent<NavMeshAgent>()!;
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        // Looking up at the roof: the markers shown again where the walk ends are not dwelt on.
        head.Transform.Rotation = Rotation.Euler(-80f, 0f, 0f);
        t.RunFor(15f, Frame);
        Vec3 feet = Feet(t);
        Assert.True(MathF.Abs(feet.Y - y) < 0.1f && Vec3.Distance(feet with { Y = 0f }, new Vec3(x, 0f, z)) < 0.3f,
            $"pressed at ({lookX}, {lookY}, {lookZ}) from ({fromX}, 0, {fromZ}): the player stands at {feet}, not at ({x}, {y}, {z})");
    }

    /// <summary>
    /// An opened model on a phone without a gyroscope: the tilt tracker keeps the rig on the floor where the start put
    /// it from the first frames (before, it put the rig up at the head's 1.7 m and the rig fell from there).
    /// </summary>
    [Fact]
    public void Open_NoGyroscope_TheRigStandsOnTheFloorFromTheFirstFrames()
    {
        var (t, w) = Open(RoomWithCeiling(door: false));
        var trackers = new List<AcceleroGyro>();
        t.Scene.FindComponents(trackers);
        Assert.Single(trackers, a => a.IsActiveAndEnabled);
        float highest = Feet(t).Y;
        for (int frame = 2; frame < 120; frame++)
        {
            t.Run(1, Frame);
            highest = MathF.Max(highest, Feet(t).Y);
        }
        float rest = Feet(t).Y;
        Assert.True(highest - rest < 0.03f, $"the rig rose to feet at {highest} m, resting at {rest} m");
        Assert.True(MathF.Abs(rest - w.Start.Y) < 0.03f, $"the feet rest at {rest} m, the start is at {w.Start.Y} m");
    }

    [Fact]
    public void Open_ModelInCentimetres_SuggestsAScaleOnceAndWalksAtThatScale()
    {
        // Scaled by 100, the 8 m room is 800 units wide. Opened as it is, it must give one note
        // with the scale; opened at 0.01 it is the normal room again and gives none.
        List<Box> centimetres = Scaled(RoomWithCeiling(door: false), 100f);
        var (_, unscaled) = Open(centimetres);
        string hint = Assert.Single(unscaled.Notes);
        Assert.Contains("--scale 0.01", hint);
        var (t, scaled) = Open(centimetres, scale: 0.01f);
        Assert.Empty(scaled.Notes);
        Assert.InRange(scaled.Start.Y, -0.02f, 0.02f);
        Assert.True(MathF.Abs(scaled.Start.X) < 3.5f && MathF.Abs(scaled.Start.Z) < 3.5f);
        t.RunFor(0.5f, Frame);
        Assert.InRange(Feet(t).Y, -0.1f, 0.15f);
    }

    /// <summary>
    /// The suggestion is the inverse of the factor: a room 0.8 units wide needs 10, and one 8000
    /// units wide needs 0.001.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "--scale 10")]
    [InlineData(1000f, "--scale 0.001")]
    public void Open_AModelInOtherUnits_GetsOneLineSuggestingAScale(float factor, string suggestion)
    {
        var (t, w) = Open(Scaled(RoomWithCeiling(door: false), factor));
        // Other notes may appear at these sizes, so only those about the scale are counted.
        string hint = Assert.Single(w.Notes, n => n.Contains("--scale", StringComparison.Ordinal));
        Assert.Contains(suggestion, hint);
        t.Run(5, Frame);
    }

    /// <summary>
    /// The table top leaves just 0.7 m of space above the ground. Such a low gap in a model of the
    /// right size must not be read as a sign of wrong units.
    /// </summary>
    [Fact]
    public void Open_AGardenWithATable_GetsNoScaleHint()
    {
        var (_, w) = Open(
        [
            new Box("Ground", new Vec3(-10f, -0.2f, -10f), new Vec3(10f, 0f, 10f)),
            new Box("Table", new Vec3(-0.6f, 0.7f, -0.4f), new Vec3(0.6f, 0.75f, 0.4f)),
            new Box("Table", new Vec3(-0.6f, 0f, -0.4f), new Vec3(-0.55f, 0.7f, -0.35f)),
            new Box("Table", new Vec3(0.55f, 0f, 0.35f), new Vec3(0.6f, 0.7f, 0.4f)),
        ]);
        Assert.Empty(w.Notes);
        Assert.InRange(w.Start.Y, -0.02f, 0.02f);
    }

    [Fact]
    public void Open_NothingWalkable_SaysSoAndStillOpens()
    {
        // A lone wall 0.2 m thick offers no floor, so the result must carry a note and no
        // waypoints, yet the player still has to exist after some frames.
        var (t, w) = Open([new Box("Wall", new Vec3(-2f, 0f, 0f), new Vec3(2f, 3f, 0.2f))]);
        Assert.Contains(w.Notes, n => n.Contains("walkable", StringComparison.Ordinal));
        Assert.Equal(0, w.WaypointCount);
        t.Run(5, Frame);
        Assert.NotNull(Player(t));
    }

    [Fact]
    public void Open_ASpawnNode_PutsThePlayerThere()
    {
        var (_, w) = Open(TwoRoomFlat(), markers: [("Spawn", new Vec3(5f, 0.5f, -2f))]);
        Assert.True(Vec3.Distance(w.Start, new Vec3(5f, 0f, -2f)) < 0.15f, w.Start.ToString());
        Assert.DoesNotContain(w.Notes, n => n.Contains("start node", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2.5f)]
    // Just under the ceiling, a step below the roof's top: the room's floor, not the roof.
    [InlineData(2.65f)]
    [InlineData(-1f)]
    [InlineData(-50f)]
    public void Open_ASpawnNodeNotOverAFloor_ThePlayerStartsOnTheNearestFloorWithOneLine(float y)
    {
        var (t, w) = Open(TwoRoomFlat(), markers: [("Spawn", new Vec3(5f, y, -2f))]);
        Assert.True(Vec3.Distance(w.Start, new Vec3(5f, 0f, -2f)) < 0.3f, w.Start.ToString());
        Assert.Single(w.Notes, n => n.Contains("start node 'Spawn'", StringComparison.Ordinal) && n.Contains("nearest floor", StringComparison.Ordinal));
        t.Run(120, Frame);
        Assert.True(Feet(t).Y > -0.3f, $"the player fell to {Feet(t)}");
    }
}
