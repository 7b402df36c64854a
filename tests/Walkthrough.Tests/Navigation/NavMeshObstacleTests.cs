using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Navigation;
using Walkthrough.Tests.Support;
using static Walkthrough.Tests.Physics.PhysicsScenes;

namespace Walkthrough.Tests.Navigation;

/// <summary>
/// Obstacles that move: a door leaf in the doorway of a wall across a floor, hinged at the doorway's west side. The
/// walkable surface follows it: closed it is a wall, open its doorway is free and its leaf is an obstacle where it
/// stands, and every move is baked again locally, as a whole bake would give it.
/// </summary>
public class NavMeshObstacleTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A 20 m floor, a wall along z 0 (0.2 m thick, 2.5 m high) with a 1.2 m doorway over x −0.6…0.6, a door leaf
    /// (1.2 × 2.1 × 0.05 m) on a pivot at (−0.6, 0, 0) turned <paramref name="open"/> degrees, marked as a moving
    /// obstacle unless <paramref name="marked"/> is false; agents of radius 0.3 m.
    /// </summary>
    private static (TestRuntime T, Scene Scene, SceneObject Pivot) Doorway(float open = 0f, bool marked = true)
    {
        var (t, scene) = Empty();
        Floor(scene, 20f).AddComponent<NavMeshSurface>().AgentRadius = 0.3f;
        Box(scene, "WallWest", new Vec3(-5.3f, 1.25f, 0f), new Vec3(9.4f, 2.5f, 0.2f));
        Box(scene, "WallEast", new Vec3(5.3f, 1.25f, 0f), new Vec3(9.4f, 2.5f, 0.2f));
        SceneObject pivot = scene.CreateObject("Door");
        pivot.Transform.Position = new Vec3(-0.6f, 0f, 0f);
        pivot.Transform.Rotation = Rotation.Yaw(open);
        SceneObject leaf = Box(scene, "Leaf", new Vec3(0f, 0f, 0f), new Vec3(1.2f, 2.1f, 0.05f));
        leaf.Transform.SetParent(pivot.Transform, keepWorldPose: false);
        leaf.Transform.LocalPosition = new Vec3(0.6f, 1.05f, 0f);
        if (marked) pivot.AddComponent<NavMeshObstacle>();
        t.Run(1);
        return (t, scene, pivot);
    }

    private static NavGrid Grid(Scene scene) => scene.Find("Floor")!.GetComponent<NavMeshSurface>()!.Grid!;

    private static bool Reaches(TestRuntime t, Vec3 from, Vec3 to)
    {
        var corners = new List<Vec3>();
        return t.Runtime.Navigation.CalculatePath(from, to, corners, out NavMeshPathStatus status) && status == NavMeshPathStatus.PathComplete;
    }

    [Fact]
    public void Door_ClosedThenOpened_BlocksThenLetsThroughAndItsLeafIsAnObstacle()
    {
        var (t, _, pivot) = Doorway();
        var south = new Vec3(0f, 0f, -3f);
        var north = new Vec3(0f, 0f, 3f);
        Assert.False(Reaches(t, south, north));
        Assert.True(t.Runtime.Navigation.Raycast(south, north, out NavMeshHit cut));
        Assert.InRange(cut.Position.Z, -0.6f, -0.2f);

        // Opened a quarter turn towards the north: the leaf stands along x −0.6, z 0…1.2.
        pivot.Transform.Rotation = Rotation.Yaw(-90f);
        Assert.True(Reaches(t, south, north));
        Assert.False(t.Runtime.Navigation.Raycast(south, north, out _));
        Assert.False(t.Runtime.Navigation.SamplePosition(new Vec3(-0.6f, 0f, 0.6f), out _, 0.05f));
        Assert.True(t.Runtime.Navigation.Raycast(new Vec3(-2f, 0f, 0.6f), new Vec3(1f, 0f, 0.6f), out NavMeshHit leaf));
        Assert.InRange(leaf.Position.X, -1.1f, -0.8f);

        pivot.Transform.Rotation = Quat.Identity;
        Assert.False(Reaches(t, south, north));
    }

    /// <summary>What a move leaves in the grid is what a whole bake gives with the door standing there: every column's levels, their walkability and their links, and which nodes reach each other.</summary>
    [Theory]
    [InlineData(-30f)]
    [InlineData(-90f)]
    [InlineData(-135f)]
    [InlineData(40f)]
    public void Rebake_AfterADoorMoves_EveryColumnAsAWholeBakeGivesIt(float open)
    {
        var (t, scene, pivot) = Doorway();
        for (float a = 0f; MathF.Abs(a) < MathF.Abs(open); a += MathF.Sign(open) * 15f)
        {
            pivot.Transform.Rotation = Rotation.Yaw(a);
            t.Run(1);
        }
        pivot.Transform.Rotation = Rotation.Yaw(open);
        t.Run(1);
        Assert.True(t.Runtime.Navigation.RebakeCount > 0);
        NavGrid local = Grid(scene);

        var (_, fresh, _) = Doorway(open);
        NavGrid whole = Grid(fresh);
        Assert.Equal(whole.Width * whole.Depth, local.Width * local.Depth);
        Assert.Equal(whole.WalkableNodeCount, local.WalkableNodeCount);
        var regions = new Dictionary<int, int>();
        Dictionary<int, (int, int)> wholeLevels = Levels(whole), localLevels = Levels(local);
        for (int c = 0; c < whole.Width * whole.Depth; c++)
        {
            Assert.Equal(whole.LevelCount(c), local.LevelCount(c));
            for (int k = 0; k < whole.LevelCount(c); k++)
            {
                int w = whole.FirstNode(c) + k, l = local.FirstNode(c) + k;
                Assert.True(whole.NodePoint(w) == local.NodePoint(l) && whole.IsWalkable(w) == local.IsWalkable(l) && whole.HeadroomOf(w) == local.HeadroomOf(l), $"column {c} level {k}");
                for (int d = 0; d < 8; d++) Assert.Equal(Level(wholeLevels, whole.Link(w, d)), Level(localLevels, local.Link(l, d)));
                if (!whole.IsWalkable(w)) continue;
                // The same partition into regions, whatever the numbers.
                if (regions.TryGetValue(whole.RegionOf(w), out int seen)) Assert.Equal(seen, local.RegionOf(l));
                else regions[whole.RegionOf(w)] = local.RegionOf(l);
            }
        }
        Assert.Equal(regions.Count, regions.Values.Distinct().Count());
    }

    /// <summary>A linked node as its column and its level there (node numbers differ between grids), or (−1, −1).</summary>
    private static (int Column, int Level) Level(Dictionary<int, (int, int)> levels, int node) => node < 0 ? (-1, -1) : levels[node];

    /// <summary>Every node of the grid's columns as its column and level there.</summary>
    private static Dictionary<int, (int, int)> Levels(NavGrid grid)
    {
        var levels = new Dictionary<int, (int, int)>();
        for (int c = 0; c < grid.Width * grid.Depth; c++)
            for (int k = 0; k < grid.LevelCount(c); k++) levels[grid.FirstNode(c) + k] = (c, k);
        return levels;
    }

    [Fact]
    public void Agent_WalkingThroughTheDoorway_WhenTheDoorCloses_PlansAgainAndStopsShort()
    {
        var (t, scene, pivot) = Doorway(open: -90f);
        SceneObject o = scene.CreateObject("Player");
        o.Transform.Position = new Vec3(3f, 0f, -4f);
        NavMeshAgent agent = o.AddComponent<NavMeshAgent>();
        t.Run(1);
        var target = new Vec3(0f, 0f, 4f);
        Assert.True(agent.SetDestination(target));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        t.RunFor(0.5f, Frame);

        pivot.Transform.Rotation = Quat.Identity;
        t.Run(1, Frame);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        t.RunFor(6f, Frame);
        Assert.False(agent.HasPath);
        Assert.True(agent.Transform.Position.Z < -0.2f, $"the agent went through the closed door to {agent.Transform.Position}");

        // Opened again: a new walk goes through.
        pivot.Transform.Rotation = Rotation.Yaw(-90f);
        Assert.True(agent.SetDestination(target));
        t.RunFor(6f, Frame);
        Assert.True(Vec3.Distance(agent.Transform.Position, target) < 0.05f, agent.Transform.Position.ToString());
    }

    [Fact]
    public void Agent_StoppedShortAtAClosedDoor_WhenItOpens_WalksOnToItsDestination()
    {
        var (t, scene, pivot) = Doorway();
        SceneObject o = scene.CreateObject("Player");
        o.Transform.Position = new Vec3(0f, 0f, -1.5f);
        NavMeshAgent agent = o.AddComponent<NavMeshAgent>();
        t.Run(1);
        var target = new Vec3(0f, 0f, 3f);
        Assert.True(agent.SetDestination(target));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);

        // The partial walk is planned again when the surface changes: opened while it walks, the door lets it through.
        pivot.Transform.Rotation = Rotation.Yaw(-90f);
        t.Run(1, Frame);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        t.RunFor(4f, Frame);
        Assert.True(Vec3.Distance(agent.Transform.Position, target) < 0.05f, agent.Transform.Position.ToString());
    }

    [Fact]
    public void Door_NotMarkedAsAnObstacle_StaysAWallWhereItWasBaked()
    {
        var (t, _, pivot) = Doorway(marked: false);
        pivot.Transform.Rotation = Rotation.Yaw(-90f);
        t.Run(1);
        Assert.False(Reaches(t, new Vec3(0f, 0f, -3f), new Vec3(0f, 0f, 3f)));
        Assert.Equal(0, t.Runtime.Navigation.RebakeCount);
    }

    [Fact]
    public void Door_ItsObjectSwitchedOff_FreesTheDoorwayAndBlocksItAgainWhenBack()
    {
        var (t, _, pivot) = Doorway();
        var south = new Vec3(0f, 0f, -3f);
        var north = new Vec3(0f, 0f, 3f);
        pivot.SetActive(false);
        t.Run(1);
        Assert.True(Reaches(t, south, north));
        pivot.SetActive(true);
        t.Run(1);
        Assert.False(Reaches(t, south, north));
    }

    [Fact]
    public void Door_ItsObstacleSwitchedOff_IsNotFollowedUntilSwitchedOnAgain()
    {
        var (t, scene, pivot) = Doorway();
        var south = new Vec3(0f, 0f, -3f);
        var north = new Vec3(0f, 0f, 3f);
        NavMeshObstacle obstacle = pivot.GetComponent<NavMeshObstacle>()!;
        obstacle.Enabled = false;
        t.Run(1);
        pivot.Transform.Rotation = Rotation.Yaw(-90f);
        t.Run(1);
        Assert.False(Reaches(t, south, north));
        obstacle.Enabled = true;
        t.Run(1);
        Assert.True(Reaches(t, south, north));
    }

    [Fact]
    public void Scene_Loaded_BakesNothingAgainUntilAnObstacleMoves()
    {
        var (t, _, pivot) = Doorway();
        t.Run(10);
        Assert.Equal(0, t.Runtime.Navigation.RebakeCount);
        pivot.Transform.Rotation = Rotation.Yaw(-10f);
        t.Run(1);
        Assert.Equal(1, t.Runtime.Navigation.RebakeCount);
        t.Run(5);
        Assert.Equal(1, t.Runtime.Navigation.RebakeCount);
    }
}
