/*
 * Checks that pressing while gazing at a walkable surface sends the player's navigation agent to
 * the point looked at, or to where a straight line over the navigation mesh is stopped. Start
 * loads a text scene with a floor, a low wall, a head and a player; LookAt aims the head and runs
 * frames so the gaze settles; Press then taps the key for one frame. Tests read the agent's
 * destination straight after the press, and some run on until the player has had time to arrive.
 * The head is a separate object that stays put while the player walks, so aiming works from the
 * same eye point throughout.
 */
using Walkthrough.Core.Logging;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Gaze;

public class KivWalkableSurfaceTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Must equal the Head's position in NavigationScene, since LookAt and the wall test's own ray
    /// both start from here.
    /// </summary>
    private static readonly Vec3 eye = new(0, 1.6f, 0);

    // A 20 m floor with a low wall (x −2…2, z 3.9…4.1, 0.5 m high); the player stands at the origin and the
    // head, a separate object, 1.6 m above it.
    private const string NavigationScene = """
        { "objects": [
            { "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "KivSimpleGazeInputModule" } ] },
            { "name": "Head", "tag": "MainCamera", "position": [0, 1.6, 0], "components": [ { "type": "Camera" }, { "type": "PhysicsRaycaster" } ] },
            { "name": "Floor", "position": [0, -0.1, 0], "components": [ { "type": "BoxCollider", "Size": [20, 0.2, 20] }, { "type": "KivWalkableSurface" } ] },
            { "name": "Wall", "position": [0, 0.25, 4], "components": [ { "type": "BoxCollider", "Size": [4, 0.5, 0.2] } ] },
            { "name": "Navigation", "components": [ { "type": "NavMeshSurface" } ] },
            { "name": "Player", "tag": "Player", "components": [ { "type": "NavMeshAgent" } ] }
        ] }
        """;

    /// <summary>
    /// The straight walks to the two open spots end at z = 2, well short of the wall's near face at
    /// z = 3.9.
    /// </summary>
    private static readonly Vec3 openSpot = new(3, 0, 2);
    private static readonly Vec3 otherOpenSpot = new(-3, 0, 2);
    /// <summary>
    /// Visible but not reachable in a straight line: the gaze drops 1.6 m over 7 m, so above the
    /// wall at z = 4 it is still about 0.69 m high and clears the 0.5 m top, while a walk along the
    /// floor runs into it.
    /// </summary>
    private static readonly Vec3 behindWall = new(0, 0, 7);

    // Behind the head, 150 m away, stands a walkable board that the gaze pointer reaches (it casts up to the far clip plane).
    private const string FarBoard = """
        { "name": "FarBoard", "position": [0, 1.6, -150], "components": [ { "type": "BoxCollider", "Size": [10, 10, 1] }, { "type": "KivWalkableSurface" } ] },
        """;

    private static TestRuntime Start(string extraObjects = "")
    {
        // Extra objects go in just before the Navigation entry and must end with a comma. The
        // match is on exact text: if that entry's spacing changes in the scene, Replace does
        // nothing and the extras are silently left out.
        TestRuntime t = TestRuntime.WithScene(NavigationScene.Replace("{ \"name\": \"Navigation\"", extraObjects + "{ \"name\": \"Navigation\""));
        t.Run(2, Frame);
        return t;
    }

    private static NavMeshAgent Agent(TestRuntime t) => t.Scene.Find("Player")!.GetComponent<NavMeshAgent>()!;

    /// <summary>
    /// Heading is measured from +Z towards +X, and pitch is negated because positive looks down.
    /// For openSpot the offset is (3, −1.6, 2), giving a yaw of about 56.3° and a pitch of about
    /// 23.9°. The frames at the end let the pointer reach the new target before a press.
    /// </summary>
    private static void LookAt(TestRuntime t, Vec3 target)
    {
        Vec3 d = target - eye;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        t.Scene.Find("Head")!.Transform.LocalRotation = Rotation.Euler(pitch, yaw, 0);
        t.Run(2, Frame);
    }

    private static void Press(TestRuntime t)
    {
        t.Input.Tap(KeyCode.LeftControl);
        t.Run(1, Frame);
    }

    /// <summary>
    /// Across the floor the match must be within 2 cm, but height may differ by up to 0.3 m, so a
    /// navigation surface lying slightly off the floor's level does not fail the test.
    /// </summary>
    private static void AssertOnFloorAt(Vec3 expected, Vec3 actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.02f && MathF.Abs(expected.Z - actual.Z) < 0.02f, $"expected {expected}, was {actual}");
        Assert.InRange(actual.Y, expected.Y - 0.3f, expected.Y + 0.3f);
    }

    [Fact]
    public void Press_OnOpenFloor_AgentGoesToTheHitPoint()
    {
        TestRuntime t = Start();
        LookAt(t, openSpot);
        Press(t);

        AssertOnFloorAt(openSpot, Agent(t).Destination);
        // A green guide line ending at the pressed point marks a way that was clear.
        Assert.Contains(t.Runtime.Log.DebugLines, l => l.Color == Color.Green && Vec3.Distance(l.To, openSpot) < 0.02f);

        // The spot is about 3.6 m away, so the agent must average at least 0.9 m/s to be there in
        // time.
        t.RunFor(4f, Frame);
        AssertOnFloorAt(openSpot, t.Scene.Find("Player")!.Transform.Position);
    }

    [Fact]
    public void Press_BehindLowWall_AgentGoesToWhereTheLineOverTheMeshStops()
    {
        TestRuntime t = Start();
        LookAt(t, behindWall);
        // The expected stop is worked out separately before the press: the same gaze ray finds the
        // floor point, then a line over the mesh from the player's place at the origin finds where
        // it is cut.
        Assert.True(t.Runtime.Physics.Raycast(eye, t.Scene.Find("Head")!.Transform.Forward, out RaycastHit hit, 100f));
        Assert.True(t.Runtime.Navigation.Raycast(Vec3.Zero, hit.Point, out NavMeshHit stop, NavigationService.AllAreas));
        Assert.True(stop.Position.Z < 3.9f, $"the line should stop before the wall, stopped at {stop.Position}");

        Press(t);

        AssertOnFloorAt(stop.Position, Agent(t).Destination);
        // A blocked way draws two red lines: one to the point looked at, and one rising 1 m from
        // the place where the way stops.
        Assert.Contains(t.Runtime.Log.DebugLines, l => l.Color == Color.Red && Vec3.Distance(l.To, hit.Point) < 0.02f);
        Assert.Contains(t.Runtime.Log.DebugLines, l => l.Color == Color.Red && Vec3.Distance(l.From, stop.Position) < 0.02f && MathF.Abs(l.To.Y - l.From.Y - 1f) < 1e-4f);

        t.RunFor(9.5f, Frame);
        Assert.Contains(t.Runtime.Log.DebugLines, l => l.Color == Color.Red); // the guide lines last 10 s
        t.RunFor(1f, Frame);
        Assert.DoesNotContain(t.Runtime.Log.DebugLines, l => l.Color == Color.Red);
    }

    [Fact]
    public void Press_OnSurfaceBeyond100Metres_NothingMoves()
    {
        TestRuntime t = Start(FarBoard);
        Vec3 before = Agent(t).Destination;
        LookAt(t, new Vec3(0, 1.6f, -150));
        // Proves the gaze does reach the board, so the lack of movement below comes from the
        // surface's own range and not from a missed aim.
        Assert.Equal("FarBoard", t.Runtime.Scene.Find("EventSystem")!.GetComponent<Walkthrough.Gaze.KivSimpleGazeInputModule>()!.CurrentRaycast.SceneObject?.Name);

        Press(t);
        t.RunFor(1f, Frame);

        Assert.False(Agent(t).HasPath);
        Assert.Equal(before, Agent(t).Destination);
        Assert.Equal(Vec3.Zero, t.Scene.Find("Player")!.Transform.Position);
    }

    [Fact]
    public void Gaze_WithoutPress_NothingMoves()
    {
        TestRuntime t = Start();
        Vec3 before = Agent(t).Destination;
        LookAt(t, openSpot);
        // Five seconds of steady gaze show that resting on the floor does not start a walk by
        // itself.
        t.RunFor(5f, Frame);

        Assert.False(Agent(t).HasPath);
        Assert.Equal(before, Agent(t).Destination);
        Assert.Equal(Vec3.Zero, t.Scene.Find("Player")!.Transform.Position);
    }

    [Fact]
    public void Press_SecondPressWhileWalking_Retargets()
    {
        TestRuntime t = Start();
        LookAt(t, openSpot);
        Press(t);
        // Short enough that the player is still on the way to the first spot when the second press
        // comes.
        t.RunFor(0.3f, Frame);
        LookAt(t, otherOpenSpot);
        Press(t);

        AssertOnFloorAt(otherOpenSpot, Agent(t).Destination);
        t.RunFor(6f, Frame);
        AssertOnFloorAt(otherOpenSpot, t.Scene.Find("Player")!.Transform.Position);
    }

    [Fact]
    public void Start_PlayerWithoutAgent_OneWarningAndPressDoesNothing()
    {
        // The player keeps its tag and loses its agent, so it is still found and the missing
        // component is what gets reported.
        TestRuntime t = TestRuntime.WithScene(NavigationScene.Replace("\"components\": [ { \"type\": \"NavMeshAgent\" } ]", "\"components\": [ ]"));
        t.Run(2, Frame);
        LookAt(t, openSpot);
        Press(t);
        t.RunFor(1f, Frame);

        // Counted after the press as well, so a warning repeated on pressing would fail here.
        Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("has no NavMeshAgent"));
        Assert.Equal(Vec3.Zero, t.Scene.Find("Player")!.Transform.Position);
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("threw"));
    }
}
