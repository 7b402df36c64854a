using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Gaze;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Gaze;

/// <summary>
/// Pressing on the floor in the shipped scenes: the walk it starts always ends at the spot (or where the straight line
/// over the walkable surface stops), and then walking in place or the gamepad walker moves the player again.
/// </summary>
public sealed class FloorPressWalkTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Where the house's player starts, and its eye there.</summary>
    private static readonly Vec3 houseEye = new(0f, 1.7f, 1.2f);

    /// <summary>The phone's heading and pitch that put the crosshair on a floor point, seen from <paramref name="eye"/>.</summary>
    private static (float Heading, float Pitch) Aim(Vec3 eye, Vec3 target)
    {
        Vec3 d = target - eye;
        return (MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI);
    }

    private static float Horizontal(Vec3 a, Vec3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    [Theory]
    [InlineData(29.99f)]
    [InlineData(30.0f)]
    public void House_PressOnTheHallFloorThenWalkInPlace_TheStepsCarryThePlayerOnDownTheHall(float pitch)
    {
        (float heading, _) = Aim(houseEye, new Vec3(-0.3f, 0f, 4f));
        string script = $"""
            0.5 phone {HeadlessRun.Number(heading)} {HeadlessRun.Number(pitch)} 0
            2 tap left ctrl
            4 walk on
            23.5 walk off
            """;

        HeadlessRun run = HeadlessRun.Play("house", script, 24f);

        // The press walks the player to about (-0.3, 4); nineteen and a half seconds of steps then take it on along
        // the gaze to the far end of the hall (a walk that never ended would hold it at the pressed spot).
        Vec3 at = run.Position("Player");
        Assert.True(at.Z > 9f, $"the player is at {at} after the press and 19.5 s of walking in place");
    }

    [Theory]
    [InlineData(7f, "keep")]
    [InlineData(9f, "keep")]
    [InlineData(10.5f, "keep")]
    [InlineData(7f, "5")]
    [InlineData(9f, "8")]
    [InlineData(10.5f, "5")]
    public void House_PressDownTheHallThenLookAhead_EndsAtThePressedSpotNotAtAMarker(float z, string pitchAfter)
    {
        (float heading, float pitch) = Aim(houseEye, new Vec3(0f, 0f, z));
        string lookAhead = pitchAfter == "keep" ? "" : $"2.3 phone 0 {pitchAfter} 0";
        string script = $"""
            0.5 phone {HeadlessRun.Number(heading)} {HeadlessRun.Number(pitch)} 0
            2 tap left ctrl
            {lookAhead}
            """;

        // The walk takes (z - 1.2) / 2 s; the run goes on well past the 2 s dwell that a marker in view would need.
        HeadlessRun run = HeadlessRun.Play("house", script, 2f + (z - 1.2f) / 2f + 4f);

        Vec3 at = run.Position("Player");
        Assert.True(Horizontal(at, new Vec3(0f, 0f, z)) < 0.2f, $"pressed at (0, {z}), the player ended at {at}");
        Assert.True(run.ActiveSelf("Waypoint Hall north"), "the Hall-north marker was selected (a selection hides it)");
    }

    /// <summary>6 x 6 spots over the hall floor seen from the start, clear of the bench.</summary>
    public static TheoryData<float, float> HallTargets()
    {
        var data = new TheoryData<float, float>();
        foreach (float x in new[] { -0.9f, -0.54f, -0.18f, 0.18f, 0.54f, 0.8f })
            foreach (float z in new[] { 2.5f, 4.5f, 7.3f, 8.9f, 10.5f, 12.5f })
                data.Add(x, z);
        return data;
    }

    [Theory]
    [MemberData(nameof(HallTargets))]
    public void House_PressOnAHallSpot_TheWalkEndsThereAndWalkingInPlaceMovesThePlayerAgain(float x, float z)
    {
        var t = new TestRuntime();
        var phone = new SimulatedPhone { HasGyroscope = true, StepsPerSecond = 1.8f };
        t.Runtime.MotionSensors.Source = phone;
        Assert.True(t.Runtime.LoadSceneNow("house"), string.Join("\n", t.Log.Lines));
        // The markers are taken away: a marker in front of a spot would take the press, one ahead the gaze on the way.
        var markers = new List<SceneObject>();
        t.Scene.FindAllWithTag("Waypoint", markers);
        foreach (SceneObject marker in markers) marker.SetActive(false);
        t.RunFor(0.5f, Frame);
        (phone.Heading, phone.Pitch) = Aim(houseEye, new Vec3(x, 0f, z));
        t.RunFor(1.5f, Frame);
        SceneObject player = t.Scene.FindWithTag("Player")!;
        NavMeshAgent agent = player.GetComponent<NavMeshAgent>()!;
        RigidBody body = player.GetComponent<RigidBody>()!;

        PressAndWaitForTheWalk(t, agent);

        AssertEndedAtTheSpot(t, agent, player.Transform.Position, new Vec3(x, 0f, z));
        Assert.False(body.IsKinematic, "the body is still held by the agent");
        Vec3 before = player.Transform.Position;
        phone.Heading = z < 7f ? 0f : 180f; // towards the longer stretch of the hall
        phone.WalkingInPlace = true;
        t.RunFor(3f, Frame);
        Assert.True(Horizontal(player.Transform.Position, before) > 1f, $"walking in place for 3 s moved the player from {before} only to {player.Transform.Position}");
    }

    /// <summary>6 x 6 spots over the floor of the rooms scene's first room, seen from the start.</summary>
    public static TheoryData<float, float> RoomTargets()
    {
        var data = new TheoryData<float, float>();
        foreach (float x in new[] { -3.4f, -2.04f, -0.68f, 0.68f, 2.04f, 3.4f })
            foreach (float z in new[] { -3.4f, -2.04f, -0.68f, 0.68f, 2.04f, 3.4f })
                data.Add(x, z);
        return data;
    }

    [Theory]
    [MemberData(nameof(RoomTargets))]
    public void Rooms_PressOnAFloorSpot_TheWalkEndsThereAndTheGamepadWalkerMovesThePlayerAgain(float x, float z)
    {
        var t = new TestRuntime();
        Assert.True(t.Runtime.LoadSceneNow("rooms"), string.Join("\n", t.Log.Lines));
        t.RunFor(0.5f, Frame);
        SceneObject player = t.Scene.FindWithTag("Player")!;
        Transform head = t.Scene.Find("Player/Head")!.Transform;
        NavMeshAgent agent = player.GetComponent<NavMeshAgent>()!;
        var target = new Vec3(x, 0f, z);
        (float yaw, float pitch) = Aim(head.Position, target);
        head.LocalRotation = Rotation.Euler(pitch, yaw, 0f);
        t.Run(2, Frame);

        PressAndWaitForTheWalk(t, agent);

        AssertEndedAtTheSpot(t, agent, player.Transform.Position, target);
        Vec3 before = player.Transform.Position;
        Vec3 toCentre = new Vec3(0f, 1.6f, 0f) - head.Position;
        head.LocalRotation = Rotation.Euler(0f, MathF.Atan2(toCentre.X, toCentre.Z) * 180f / MathF.PI, 0f);
        t.Input.Hold(KeyCode.W);
        t.RunFor(0.5f, Frame);
        t.Input.Release(KeyCode.W);
        Assert.True(Horizontal(player.Transform.Position, before) > 0.5f, $"half a second of W moved the player from {before} only to {player.Transform.Position}");
    }

    [Fact]
    public void Rooms_PressOnTheFarRoomsFloorThroughTheOpenDoor_TheWalkEndsAndTheGamepadWalkerMovesThePlayerAgain()
    {
        var t = new TestRuntime();
        Assert.True(t.Runtime.LoadSceneNow("rooms"), string.Join("\n", t.Log.Lines));
        t.RunFor(0.5f, Frame);
        var doors = new List<Walkthrough.World.Door>();
        t.Scene.FindComponents(doors);
        Walkthrough.World.Door edgeDoor = doors.Single(d => d.SceneObject.Name == "EdgeDoor");
        edgeDoor.StartSequence(edgeDoor.Move());
        t.RunFor(1.5f, Frame);
        SceneObject player = t.Scene.FindWithTag("Player")!;
        Transform head = t.Scene.Find("Player/Head")!.Transform;
        NavMeshAgent agent = player.GetComponent<NavMeshAgent>()!;
        var target = new Vec3(-2f, 0f, 7f); // straight through the edge door's doorway
        (float yaw, float pitch) = Aim(head.Position, target);
        head.LocalRotation = Rotation.Euler(pitch, yaw, 0f);
        t.Run(2, Frame);

        PressAndWaitForTheWalk(t, agent);

        AssertEndedAtTheSpot(t, agent, player.Transform.Position, target);
        Vec3 before = player.Transform.Position;
        head.LocalRotation = Rotation.Euler(0f, 180f, 0f); // back into the first room
        t.Input.Hold(KeyCode.W);
        t.RunFor(0.5f, Frame);
        t.Input.Release(KeyCode.W);
        Assert.True(Horizontal(player.Transform.Position, before) > 0.5f, $"half a second of W moved the player from {before} only to {player.Transform.Position}");
    }

    /// <summary>Presses the selection button, checks a walk started, then runs until it ends (or for 15 s).</summary>
    private static void PressAndWaitForTheWalk(TestRuntime t, NavMeshAgent agent)
    {
        t.Input.Tap(KeyCode.LeftControl);
        t.Run(1, Frame);
        Assert.True(agent.HasPath, $"the press started no walk ({agent.LastWalkEnd})");
        for (int i = 0; i < 15 * 60 && agent.HasPath; i++) t.Run(1, Frame);
    }

    /// <summary>The walk ended by arriving, at the pressed spot or where the straight line over the surface towards it stopped.</summary>
    private static void AssertEndedAtTheSpot(TestRuntime t, NavMeshAgent agent, Vec3 at, Vec3 target)
    {
        Assert.False(agent.HasPath, $"still walking after 15 s, at {at}, {agent.RemainingDistance} m left");
        Assert.Equal(NavMeshWalkEnd.Arrived, agent.LastWalkEnd);
        var surfaces = new List<KivWalkableSurface>();
        t.Scene.FindComponents(surfaces);
        KivWalkableSurface? blocked = surfaces.Find(s => s.Blocked);
        Vec3 spot = blocked?.LastStopPosition ?? target;
        Assert.True(Horizontal(at, spot) < agent.StoppingDistance + 0.05f, $"ended at {at}, {Horizontal(at, spot)} m from {spot} (the line was {(blocked == null ? "clear" : "cut short")})");
    }
}
