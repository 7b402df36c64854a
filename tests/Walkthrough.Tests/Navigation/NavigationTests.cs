/*
 * Checks navigation queries against small scenes baked for real: path finding, line tests,
 * nearest-point sampling and an agent's walk. Most tests build a floor with a NavMeshSurface, add
 * boxes, run a frame so that the surface bakes what stands there, and then query
 * t.Runtime.Navigation. The order matters, since the boxes must be in the scene before that frame
 * to be part of the bake. Tests share no state, as each scene comes with its own runtime and log.
 * The cell size test needs no scene, and one test loads its scene from JSON instead.
 */
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Navigation;
using Walkthrough.Tests.Support;
using static Walkthrough.Tests.Physics.PhysicsScenes;

namespace Walkthrough.Tests.Navigation;

/// <summary>
/// The expected ranges follow from the scene's measures and an agent radius of 0.4 m on surfaces
/// that set none: a wall face at z −0.1 keeps the agent's centre at z −0.5 or before, and a floor
/// edge at x 10 keeps it at about x 9.6. The slack around these values leaves room for the grid's
/// cells, so changing a default radius or cell size moves the ranges too.
/// </summary>
public class NavigationTests
{
    /// <summary>A 20 × 20 m floor with a 10 m wall across z = 0 from x = −5 to 5, baked at the first frame.</summary>
    private static (TestRuntime T, Scene Scene) WallScene(bool bake = true)
    {
        var (t, scene) = Empty();
        Floor(scene, 20f).AddComponent<NavMeshSurface>();
        Box(scene, "Wall", new Vec3(0f, 1f, 0f), new Vec3(10f, 2f, 0.2f));
        // With bake false the scene comes back without a surface to query, and the caller has to
        // run the frame itself.
        if (bake) t.Run(1);
        return (t, scene);
    }

    /// <summary>
    /// Sums the straight segments between neighbouring corners; a list of none or one gives 0.
    /// </summary>
    private static float Length(List<Vec3> corners)
    {
        float total = 0f;
        for (int i = 1; i < corners.Count; i++) total += Vec3.Distance(corners[i - 1], corners[i]);
        return total;
    }

    /// <summary>
    /// The larger sizes are the requested one times 1.5 until the grid fits: 0.01 × 1.5³ = 0.03375,
    /// where 40 m takes 1186 cells a side, about 1.4 million in all, while one step less (0.0225)
    /// would still take 1778 a side, about 3.2 million. The last row fits as asked, 200 × 200
    /// cells, so its size stays and there is no sentence.
    /// </summary>
    [Theory]
    [InlineData(40f, 0.01f, 0.03375f, "40 × 40 m at 0.01 m cells is more than 2097152 cells; 0.03375 m cells are used.")]
    [InlineData(0.04f, 0.00001f, 3.375e-5f, "0.04 × 0.04 m at 1E-05 m cells is more than 2097152 cells; 3.375E-05 m cells are used.")]
    [InlineData(50_000f, 0.1f, 43.79f, "50000 × 50000 m at 0.1 m cells is more than 2097152 cells; 43.79 m cells are used.")]
    [InlineData(20f, 0.1f, 0.1f, null)]
    public void FittingCellSize_AreaOfMoreCellsThanTheGridHolds_OneSentenceNamingTheSizeUsed(float size, float cell, float used, string? sentence)
    {
        float chosen = NavGrid.FittingCellSize(size, size, cell, out string? larger);
        // The tolerance is relative, because the sizes run from about 3e-5 to 44 and one fixed
        // tolerance could not suit both.
        Assert.Equal(used, chosen, used * 1e-3f);
        Assert.Equal(sentence, larger);
        // Part cells at the border count as whole ones; Math.Ceiling returns doubles, so the
        // product cannot overflow an int.
        Assert.True(Math.Ceiling(size / chosen) * Math.Ceiling(size / chosen) <= NavGrid.MaxColumns);
    }

    [Fact]
    public void CalculatePath_OpenFloor_IsOneStraightSegmentToTheExactTarget()
    {
        var (t, scene) = Empty();
        Floor(scene, 20f).AddComponent<NavMeshSurface>();
        t.Run(1);
        var corners = new List<Vec3>();
        Assert.True(t.Runtime.Navigation.CalculatePath(new Vec3(-3f, 0f, -3f), new Vec3(4.37f, 0f, 2.11f), corners, out NavMeshPathStatus status));
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.Equal(2, corners.Count);
        Assert.Equal(new Vec3(-3f, 0f, -3f), corners[0]);
        // Compared exactly: the path must end at the point asked for, not at the middle of a cell
        // near it.
        Assert.Equal(new Vec3(4.37f, 0f, 2.11f), corners[1]);
    }

    [Fact]
    public void CalculatePath_AcrossAWall_GoesAroundItsEnd()
    {
        var (t, _) = WallScene();
        var corners = new List<Vec3>();
        Assert.True(t.Runtime.Navigation.CalculatePath(new Vec3(1f, 0f, -3f), new Vec3(1f, 0f, 3f), corners, out NavMeshPathStatus status));
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.True(corners.Count >= 3, corners.Count.ToString());
        Assert.Contains(corners, c => MathF.Abs(c.X) > 5f);
        // Around the wall's end at the agent's radius, by about (5.4, ∓0.5), the walk is 5.06 + 1
        // + 5.06 ≈ 11.1 m. Hugging the bare wall would take about 10.1 m, which the lower bound
        // refuses.
        Assert.InRange(Length(corners), 10.5f, 12.5f);
        for (int i = 1; i < corners.Count; i++)
            Assert.False(t.Runtime.Navigation.Raycast(corners[i - 1], corners[i], out _, NavigationService.AllAreas));
        Assert.Equal(new Vec3(1f, 0f, 3f), corners[^1]);
    }

    [Fact]
    public void Raycast_AcrossAWall_StopsBeforeItAndReportsWhere()
    {
        var (t, _) = WallScene();
        bool cut = t.Runtime.Navigation.Raycast(new Vec3(1f, 0f, -3f), new Vec3(1f, 1f, 3f), out NavMeshHit hit, NavigationService.AllAreas);
        Assert.True(cut);
        Assert.True(hit.Hit);
        Assert.InRange(hit.Position.Z, -0.75f, -0.45f);
        Assert.Equal(1f, hit.Position.X, 3);
        // The target lies at y 1, yet the hit is on the floor, not on the slanted line between the
        // two points.
        Assert.Equal(0f, hit.Position.Y, 3);
        Assert.Equal(new Vec3(0f, 0f, -1f), hit.Normal);
        // The ray runs straight along z from −3, so the distance is the hit's z plus 3.
        Assert.Equal(hit.Position.Z + 3f, hit.Distance, 3);
    }

    [Fact]
    public void Raycast_OpenFloor_ReachesTheTarget()
    {
        var (t, _) = WallScene();
        bool cut = t.Runtime.Navigation.Raycast(new Vec3(7f, 0f, -3f), new Vec3(7.5f, 0f, 3f), out NavMeshHit hit, NavigationService.AllAreas);
        Assert.False(cut);
        Assert.False(hit.Hit);
        // An uncut line still fills the hit: its position is the target.
        Assert.Equal(new Vec3(7.5f, 0f, 3f), hit.Position);
    }

    [Fact]
    public void Raycast_OverTheFloorsEdge_StopsAtTheEdge()
    {
        var (t, _) = WallScene();
        Assert.True(t.Runtime.Navigation.Raycast(new Vec3(7f, 0f, -3f), new Vec3(15f, 0f, -3f), out NavMeshHit hit, NavigationService.AllAreas));
        Assert.InRange(hit.Position.X, 9.4f, 9.65f);
    }

    [Fact]
    public void CalculatePath_ToAnEnclosedArea_IsPartialAndEndsAtTheClosestReachablePoint()
    {
        var (t, scene) = Empty();
        Floor(scene, 20f).AddComponent<NavMeshSurface>();
        // Walls 4.2 m long on a 4 m square overlap at the corners, so no gap is left to slip
        // through.
        Box(scene, "N", new Vec3(5f, 1f, 7f), new Vec3(4.2f, 2f, 0.2f));
        Box(scene, "S", new Vec3(5f, 1f, 3f), new Vec3(4.2f, 2f, 0.2f));
        Box(scene, "E", new Vec3(7f, 1f, 5f), new Vec3(0.2f, 2f, 4.2f));
        Box(scene, "W", new Vec3(3f, 1f, 5f), new Vec3(0.2f, 2f, 4.2f));
        t.Run(1);
        var corners = new List<Vec3>();
        Assert.True(t.Runtime.Navigation.CalculatePath(new Vec3(-5f, 0f, -5f), new Vec3(5f, 0f, 5f), corners, out NavMeshPathStatus status));
        Assert.Equal(NavMeshPathStatus.PathPartial, status);
        // The outer wall faces are 2.1 m from the centre, and the radius adds 0.4 m, so the
        // closest reachable point is about 2.5 m away. A partial path still returns true; only the
        // status tells it apart.
        Assert.True(Vec3.Distance(corners[^1], new Vec3(5f, 0f, 5f)) < 3f);
    }

    [Theory]
    [InlineData(0.2f, NavMeshPathStatus.PathComplete)]
    [InlineData(1f, NavMeshPathStatus.PathPartial)]
    public void CalculatePath_OntoAPlatform_ClimbsOnlyLowSteps(float platformHeight, NavMeshPathStatus expected)
    {
        var (t, scene) = Empty();
        Floor(scene, 20f).AddComponent<NavMeshSurface>();
        Box(scene, "Platform", new Vec3(5f, platformHeight / 2f, 5f), new Vec3(4f, platformHeight, 4f));
        t.Run(1);
        var corners = new List<Vec3>();
        Assert.True(t.Runtime.Navigation.CalculatePath(new Vec3(-5f, 0f, -5f), new Vec3(5f, platformHeight, 5f), corners, out NavMeshPathStatus status));
        Assert.Equal(expected, status);
        if (expected == NavMeshPathStatus.PathComplete) Assert.Equal(platformHeight, corners[^1].Y, 3);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(2.5f, true)]
    public void Bake_UnderASlab_IsWalkableOnlyWithTheAgentsHeightFree(float slabBottom, bool walkable)
    {
        var (t, scene) = Empty();
        Floor(scene, 20f).AddComponent<NavMeshSurface>().CollectObjects = NavMeshCollectObjects.Children;
        // Centred half its thickness above slabBottom, so its underside is exactly there.
        // Collecting only children keeps its top from being walked on, but it still takes headroom
        // from the floor below.
        Box(scene, "Slab", new Vec3(0f, slabBottom + 0.05f, 0f), new Vec3(2f, 0.1f, 2f));
        t.Run(1);
        // The short reach of 0.1 m keeps the sample from finding free floor beyond the slab's
        // edge, 1 m away.
        Assert.Equal(walkable, t.Runtime.Navigation.SamplePosition(new Vec3(0f, 0f, 0f), out _, 0.1f));
        Assert.True(t.Runtime.Navigation.SamplePosition(new Vec3(3f, 0f, 0f), out NavMeshHit h, 0.1f));
        Assert.Equal(0f, h.Position.Y, 3);
    }

    [Fact]
    public void Bake_CollectChildrenOnly_WalksOnlyOnTheSurfacesOwnColliders()
    {
        var (t, scene) = Empty();
        SceneObject floor = Floor(scene, 20f);
        floor.AddComponent<NavMeshSurface>().CollectObjects = NavMeshCollectObjects.Children;
        Box(scene, "Platform", new Vec3(5f, 0.1f, 5f), new Vec3(4f, 0.2f, 4f));
        t.Run(1);
        Assert.True(t.Runtime.Navigation.SamplePosition(new Vec3(-5f, 0f, -5f), out _, 0.1f));
        // The floor's own height is 0.2 m below this point, out of the 0.1 m reach, so only a
        // walkable platform top could answer.
        Assert.False(t.Runtime.Navigation.SamplePosition(new Vec3(5f, 0.2f, 5f), out _, 0.1f));
    }

    [Fact]
    public void Bake_SlopedMeshPlane_FollowsItsHeight()
    {
        var (t, scene) = Empty();
        SceneObject plane = Walkthrough.Platform.Rendering.Primitives.Create(scene, Walkthrough.Platform.Rendering.PrimitiveType.Plane);
        plane.AddComponent<Walkthrough.Platform.Physics.MeshCollider>();
        plane.Transform.EulerAngles = new Vec3(-20f, 0f, 0f);
        plane.AddComponent<NavMeshSurface>();
        t.Run(1);
        Assert.True(t.Runtime.Navigation.SamplePosition(new Vec3(0f, 1f, 2f), out NavMeshHit h, 2f));
        // The height of the tilted plane straight below the sample point: 2 × tan 20° ≈ 0.73 m.
        Assert.Equal(2f * MathF.Tan(20f * MathF.PI / 180f), h.Position.Y, 2);
    }

    [Fact]
    public void Queries_WithoutASurface_FailWithOneLogLine()
    {
        var (t, scene) = Empty();
        Floor(scene);
        NavMeshAgent agent = scene.CreateObject("Agent").AddComponent<NavMeshAgent>();
        t.Run(1);
        Assert.False(agent.SetDestination(new Vec3(3f, 0f, 0f)));
        Assert.False(agent.SetDestination(new Vec3(4f, 0f, 0f)));
        Assert.False(t.Runtime.Navigation.CalculatePath(Vec3.Zero, Vec3.One, new List<Vec3>()));
        // Three failed queries, from the agent and from the service, share a single line.
        Assert.Single(t.Log.Lines);
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void Queries_NaN_RefusedWithOneLogLineEach()
    {
        var (t, _) = WallScene();
        var nan = new Vec3(float.NaN, 0f, 0f);
        Assert.False(t.Runtime.Navigation.CalculatePath(nan, Vec3.One, new List<Vec3>()));
        Assert.False(t.Runtime.Navigation.CalculatePath(Vec3.One, nan, new List<Vec3>()));
        Assert.False(t.Runtime.Navigation.Raycast(nan, Vec3.One, out _, NavigationService.AllAreas));
        // Three refusals but two lines: the two CalculatePath calls share one, and Raycast has its
        // own. Its false here means refused, not an open line.
        Assert.Equal(2, t.Log.Lines.Count);
    }

    [Fact]
    public void SceneFile_SurfaceAndAgent_LoadAndWalk()
    {
        var t = TestRuntime.WithScene("""
            {
              "objects": [
                { "name": "Floor", "position": [0, -0.5, 0], "components": [
                    { "type": "BoxCollider", "Size": [20, 1, 20] },
                    { "type": "NavMeshSurface", "AgentRadius": 0.3, "CellSize": 0.25 } ] },
                { "name": "Player", "tag": "Player", "components": [ { "type": "NavMeshAgent", "Speed": 2, "StoppingDistance": 0.5 } ] }
              ]
            }
            """);
        t.Run(1);
        NavMeshAgent agent = t.Scene.Find("Player")!.GetComponent<NavMeshAgent>()!;
        Assert.Equal(0.5f, agent.StoppingDistance);
        Assert.True(agent.SetDestination(new Vec3(4f, 0f, 0f)));
        // Stopping 0.5 m short of x 4 leaves 3.5 m to walk, 1.75 s at speed 2, so 4 s is ample.
        t.RunFor(4f);
        Assert.InRange(agent.Transform.Position.X, 3.49f, 3.51f);
        Assert.False(agent.HasPath);
    }

    [Theory]
    [InlineData(1.7f, true)]
    [InlineData(-0.3f, true)]
    [InlineData(3f, false)]
    [InlineData(-1f, false)]
    public void Raycast_SourceAboveOrBelowTheSurface_CountsOnItWithinReach(float sourceHeight, bool onSurface)
    {
        var (t, _) = WallScene();
        bool cut = t.Runtime.Navigation.Raycast(new Vec3(7f, sourceHeight, -3f), new Vec3(7f, 0f, 3f), out NavMeshHit hit, NavigationService.AllAreas);
        // At x 7 the way is clear of the wall, so only the source's height decides. A source out
        // of reach counts as cut at once, with the hit left at its own z of −3.
        Assert.Equal(!onSurface, cut);
        Assert.Equal(onSurface ? 3f : -3f, hit.Position.Z, 3);
    }
}
