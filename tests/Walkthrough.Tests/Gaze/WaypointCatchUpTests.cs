using Walkthrough.Core;
using Walkthrough.Gaze;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Gaze;

/// <summary>
/// The markers follow where the player stands: after walking in place or a floor press, the markers shown are those
/// of the nearest waypoint in sight, not of the one last glided to.
/// </summary>
public class WaypointCatchUpTests
{
    /// <summary>Markers shown after a glide to each of the house's waypoints (its links), as the scene lists them.</summary>
    private static readonly string[] houseWaypoints =
        ["Waypoint Hall", "Waypoint Hall north", "Waypoint Hall middle", "Waypoint Living room", "Waypoint Living room north", "Waypoint Kitchen", "Waypoint Bedroom", "Waypoint Study"];

    private static void AssertShown(HeadlessRun run, params string[] shown)
    {
        foreach (string name in houseWaypoints)
            Assert.True(run.ActiveSelf(name) == shown.Contains(name), $"'{name}' is {(run.ActiveSelf(name) ? "shown" : "hidden")}; shown should be {string.Join(", ", shown)} (the player is at {run.Position("Player")})");
    }

    [Fact]
    public void House_WalkingInPlaceToTheEndOfTheHall_ShowsTheMarkersOfHallNorth()
    {
        HeadlessRun run = HeadlessRun.Play("house", "0.5 phone 0 -30 0\n1 walk on\n9 walk off\n", 10f);

        // The steps carry the player to the far end of the hall, by the Hall-north marker.
        Assert.InRange(run.Position("Player").Z, 12f, 13.9f);
        AssertShown(run, "Waypoint Hall", "Waypoint Hall middle", "Waypoint Bedroom");
    }

    [Fact]
    public void House_FloorPressIntoTheLivingRoom_ShowsTheMarkersOfTheLivingRoom()
    {
        // From the start's eye (0, 1.7, 1.2) at the floor by the sofa, (-3.6, 0, 5.4); then looking up while the walk runs.
        HeadlessRun run = HeadlessRun.Play("house", "0.5 phone -40.6 17.13 0\n2 tap left ctrl\n2.2 phone -40.6 -40 0\n", 8f);

        Vec3 at = run.Position("Player");
        Assert.True(MathF.Abs(at.X + 3.6f) < 0.3f && MathF.Abs(at.Z - 5.4f) < 0.3f, $"the press walked the player to {at}");
        AssertShown(run, "Waypoint Living room", "Waypoint Bedroom");
    }

    /// <summary>Three waypoints in a row along x (A at 0, B at 4, C at 4 and 3 m along z, behind a wall from most of the room), each linked to the next.</summary>
    private const string Row = """
        {
          "name": "catch-up",
          "objects": [
            {"name": "Player", "tag": "Player", "position": [1, 0, 0], "components": [{"type": "WaypointCatchUp"}]},
            {"name": "Wall", "position": [4, 1, 2.5], "scale": [3, 2, 0.2], "components": [{"type": "BoxCollider"}]},
            {"name": "A", "tag": "Waypoint", "position": [0, 0, 0], "components": [{"type": "BoxCollider", "IsTrigger": true, "Center": [0, 0.6, 0], "Size": [1, 1.2, 1]}, {"type": "KivWaypoint", "connectedWaypoints": [{"sceneObject": "B"}]}], "children": [{"name": "Marker"}]},
            {"name": "B", "tag": "Waypoint", "position": [4, 0, 0], "components": [{"type": "BoxCollider", "IsTrigger": true, "Center": [0, 0.6, 0], "Size": [1, 1.2, 1]}, {"type": "KivWaypoint", "connectedWaypoints": [{"sceneObject": "A"}, {"sceneObject": "C"}]}], "children": [{"name": "Marker"}]},
            {"name": "C", "tag": "Waypoint", "position": [4, 0, 3], "active": false, "components": [{"type": "BoxCollider", "IsTrigger": true, "Center": [0, 0.6, 0], "Size": [1, 1.2, 1]}, {"type": "KivWaypoint", "connectedWaypoints": [{"sceneObject": "B"}]}], "children": [{"name": "Marker"}]}
          ]
        }
        """;

    [Fact]
    public void Check_WalkingFromOneWaypointTowardsAnother_TakesOverOnlyWhenClearlyNearerAndInSight()
    {
        TestRuntime t = TestRuntime.WithScene(Row);
        t.Run(2);
        SceneObject player = t.Scene.Find("Player")!, a = t.Scene.Find("A")!, b = t.Scene.Find("B")!, c = t.Scene.Find("C")!;
        WaypointCatchUp catchUp = player.GetComponent<WaypointCatchUp>()!;
        Assert.Same(a, catchUp.Current?.SceneObject);
        // The scene's first markers stay as authored.
        Assert.True(a.ActiveSelf && b.ActiveSelf && !c.ActiveSelf);

        // Half way and a little beyond: B is nearer, but by less than the margin.
        player.Transform.Position = new Vec3(2.2f, 0f, 0f);
        catchUp.Check();
        Assert.Same(a, catchUp.Current?.SceneObject);
        Assert.True(b.ActiveSelf && !c.ActiveSelf);

        // Clearly nearer B: its markers (A and C), B itself hidden as if glided to.
        player.Transform.Position = new Vec3(2.6f, 0f, 0f);
        catchUp.Check();
        Assert.Same(b, catchUp.Current?.SceneObject);
        Assert.True(a.ActiveSelf && !b.ActiveSelf && c.ActiveSelf);

        // Just in front of the wall: C, behind it, is the nearest but out of sight; B keeps the markers.
        player.Transform.Position = new Vec3(4.2f, 0f, 2.0f);
        catchUp.Check();
        Assert.Same(b, catchUp.Current?.SceneObject);
        Assert.True(a.ActiveSelf && !b.ActiveSelf && c.ActiveSelf);
    }

    [Fact]
    public void Check_WhileThePlayerMovesAboutTheWaypointItStandsBy_AllocatesNothing()
    {
        TestRuntime t = TestRuntime.WithScene(Row);
        t.Run(2);
        SceneObject player = t.Scene.Find("Player")!;
        WaypointCatchUp catchUp = player.GetComponent<WaypointCatchUp>()!;
        catchUp.Check();

        // Each check measures every waypoint and casts sight rays; only a change of the markers shown (which activates
        // their colliders, as every reveal does) is not a check's own cost.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            player.Transform.Position = new Vec3(0.1f * (i % 15), 0f, 0.1f * (i % 7));
            catchUp.Check();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Same(t.Scene.Find("A"), catchUp.Current?.SceneObject);
    }
}
