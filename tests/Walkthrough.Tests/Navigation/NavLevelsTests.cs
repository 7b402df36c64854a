using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;
using static Walkthrough.Tests.Physics.PhysicsScenes;

namespace Walkthrough.Tests.Navigation;

/// <summary>Buildings: floors under ceilings and roofs, a storey above another joined by a stair, furniture to walk under or not.</summary>
public class NavLevelsTests
{
    /// <summary>
    /// An 8 × 8 m room (walls 2.8 m high, a 1.2 m doorway in the south wall at x 0) on a 20 m floor, under a
    /// ceiling slab from 2.8 to 3 m; agents of radius 0.3 m.
    /// </summary>
    private static (TestRuntime T, Scene Scene) RoomWithCeiling()
    {
        var (t, scene) = Empty();
        Floor(scene, 20f).AddComponent<NavMeshSurface>().AgentRadius = 0.3f;
        Box(scene, "WallN", new Vec3(0f, 1.4f, 4f), new Vec3(8.2f, 2.8f, 0.2f));
        Box(scene, "WallE", new Vec3(4f, 1.4f, 0f), new Vec3(0.2f, 2.8f, 8.2f));
        Box(scene, "WallW", new Vec3(-4f, 1.4f, 0f), new Vec3(0.2f, 2.8f, 8.2f));
        // The two south walls span x −4.1 to −0.6 and 0.6 to 4.1, leaving the 1.2 m doorway. An
        // agent of radius 0.3 m keeps a strip 0.6 m wide for its centre.
        Box(scene, "WallSW", new Vec3(-2.35f, 1.4f, -4f), new Vec3(3.5f, 2.8f, 0.2f));
        Box(scene, "WallSE", new Vec3(2.35f, 1.4f, -4f), new Vec3(3.5f, 2.8f, 0.2f));
        Box(scene, "Ceiling", new Vec3(0f, 2.9f, 0f), new Vec3(8.2f, 0.2f, 8.2f));
        // The step comes after the last box, so the surface is ready, with walls and ceiling in
        // place, when a test makes its first query.
        t.Run(1);
        return (t, scene);
    }

    /// <summary>
    /// Two storeys over x −6…6, z −4…4: the ground floor at 0, the upper floor a slab from 3 to 3.2 m with a stairwell
    /// over x −2.5…2.8, z −4…−2, a stair of sixteen 0.2 m steps 0.3 m deep up +x in the stairwell from x −2 to the
    /// upper floor, and a roof from 6.2 to 6.4 m: boxes, or (<paramref name="triangles"/>) the storeys, stair and roof
    /// as the faces of one triangle mesh, as a model gives them.
    /// </summary>
    private static (TestRuntime T, Scene Scene) TwoStoreys(bool triangles = false)
    {
        var (t, scene) = Empty();
        Floor(scene, 20f).AddComponent<NavMeshSurface>();
        var boxes = new List<(Vec3 Centre, Vec3 Size)>
        {
            (new Vec3(0f, 3.1f, 1f), new Vec3(12f, 0.2f, 6f)),
            (new Vec3(-4.25f, 3.1f, -3f), new Vec3(3.5f, 0.2f, 2f)),
            (new Vec3(4.4f, 3.1f, -3f), new Vec3(3.2f, 0.2f, 2f)),
        };
        for (int i = 0; i < 16; i++)
        {
            float top = (i + 1) * 0.2f;
            boxes.Add((new Vec3(-2f + 0.3f * i + 0.15f, top / 2f, -3f), new Vec3(0.3f, top, 2f)));
        }
        boxes.Add((new Vec3(0f, 6.3f, 0f), new Vec3(12f, 0.2f, 8f)));
        if (triangles)
        {
            var vertices = new List<Vec3>();
            var indices = new List<int>();
            foreach ((Vec3 centre, Vec3 size) in boxes) BoxFaces(centre, size, vertices, indices);
            scene.CreateObject("Building").AddComponent<MeshCollider>().SetMesh(vertices.ToArray(), indices.ToArray());
        }
        else
        {
            for (int i = 0; i < boxes.Count; i++) Box(scene, "Part" + i, boxes[i].Centre, boxes[i].Size);
        }
        t.Run(1);
        return (t, scene);
    }

    /// <summary>The twelve triangles of a box, each wound so that it faces out.</summary>
    private static void BoxFaces(Vec3 centre, Vec3 size, List<Vec3> vertices, List<int> indices)
    {
        int first = vertices.Count;
        for (int i = 0; i < 8; i++)
            vertices.Add(centre + new Vec3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size);
        int[][] faces = [[0, 1, 3, 2], [4, 5, 7, 6], [0, 1, 5, 4], [2, 3, 7, 6], [0, 2, 6, 4], [1, 3, 7, 5]];
        foreach (int[] f in faces)
        {
            Vec3 a = vertices[first + f[0]], b = vertices[first + f[1]], c = vertices[first + f[2]];
            if (Vec3.Dot(Vec3.Cross(b - a, c - a), (a + c) * 0.5f - centre) < 0f) Array.Reverse(f);
            indices.AddRange([first + f[0], first + f[1], first + f[2], first + f[0], first + f[2], first + f[3]]);
        }
    }

    /// <summary>
    /// Both tests that use this step the scene once more before setting a destination.
    /// </summary>
    private static NavMeshAgent Agent(Scene scene, Vec3 at)
    {
        SceneObject o = scene.CreateObject("Player");
        o.Transform.Position = at;
        return o.AddComponent<NavMeshAgent>();
    }

    [Fact]
    public void Bake_RoomUnderACeiling_FindsTheFloorInsideAndTheRoofAbove()
    {
        var (t, _) = RoomWithCeiling();
        // With a search distance of 0.1 m the ceiling's top at 3 m cannot answer for the floor,
        // nor the floor for the roof.
        Assert.True(t.Runtime.Navigation.SamplePosition(new Vec3(1f, 0f, 1f), out NavMeshHit inside, 0.1f));
        Assert.Equal(0f, inside.Position.Y, 3);
        Assert.True(t.Runtime.Navigation.SamplePosition(new Vec3(0f, 3f, 0f), out NavMeshHit roof, 0.1f));
        Assert.Equal(3f, roof.Position.Y, 3);
    }

    [Fact]
    public void Agent_InARoomUnderACeiling_WalksOutThroughTheDoorway()
    {
        var (t, scene) = RoomWithCeiling();
        NavMeshAgent agent = Agent(scene, new Vec3(1f, 0f, 2f));
        t.Run(1);
        var outside = new Vec3(1f, 0f, -7f);
        Assert.True(agent.SetDestination(outside));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        // The straight line from start to goal at x = 1 runs into the south-east wall, so a
        // complete path must bend through the gap around x = 0, z = −4.
        Assert.Contains(agent.PathCorners, c => MathF.Abs(c.X) < 0.6f && MathF.Abs(c.Z + 4f) < 1f);
        t.RunFor(8f);
        Assert.True(Vec3.Distance(agent.Transform.Position, outside) < 0.01f, agent.Transform.Position.ToString());
    }

    [Theory]
    [InlineData(-4f, 0f, 2f, 0f, false)]
    [InlineData(-4f, 3.2f, 2f, 3.2f, false)]
    [InlineData(-4f, 6.4f, 2f, 6.4f, false)]
    [InlineData(4f, 3.3f, -3f, 3.2f, false)]
    [InlineData(-4f, 0f, 2f, 0f, true)]
    [InlineData(-4f, 3.2f, 2f, 3.2f, true)]
    [InlineData(4f, 3.3f, -3f, 3.2f, true)]
    public void Bake_TwoStoreys_HasEachLevelOfAColumn(float x, float y, float z, float level, bool triangles)
    {
        var (t, _) = TwoStoreys(triangles);
        Assert.True(t.Runtime.Navigation.SamplePosition(new Vec3(x, y, z), out NavMeshHit hit, 0.1f));
        Assert.Equal(level, hit.Position.Y, 3);
    }

    /// <summary>
    /// The agent climbs the stair and keeps to the surface. In triangles every other riser (x −1.7, −1.1, …, 2.5) runs
    /// through the centre of a 0.2 m column from x −10; before, such a riser's face counted as covering its column,
    /// made its top a wall and cut the stair.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Agent_TwoStoreys_ClimbsTheStairToTheUpperFloorOnItsSurface(bool triangles)
    {
        var (t, scene) = TwoStoreys(triangles);
        NavMeshAgent agent = Agent(scene, new Vec3(-4f, 0f, 2f));
        t.Run(1);
        var upstairs = new Vec3(4f, 3.2f, 2f);
        Assert.True(agent.SetDestination(upstairs));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        Assert.Equal(3.2f, agent.Destination.Y, 3);
        float worst = 0f;
        for (int i = 0; i < 900 && agent.HasPath; i++)
        {
            t.Run(1);
            Vec3 p = agent.Transform.Position;
            Assert.True(t.Runtime.Navigation.SamplePosition(p, out NavMeshHit under, 0.5f), $"off the surface at {p}");
            worst = MathF.Max(worst, MathF.Abs(under.Position.Y - p.Y));
        }
        Assert.True(Vec3.Distance(agent.Transform.Position, upstairs) < 0.01f, agent.Transform.Position.ToString());
        Assert.True(worst < 0.25f, $"the agent left the surface by {worst} m");
    }

    /// <summary>
    /// Every column of every tread is walkable at the tread's height, so a line up the stair is never cut. Before, in
    /// a model's triangles, the first column past each riser (touched by the edge of the step below) kept the ground
    /// floor's height: the line up from the foot stopped on the first step.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bake_TwoStoreysStair_EveryTreadAtItsHeightAndALineUpIsNotCut(bool triangles)
    {
        var (t, scene) = TwoStoreys(triangles);
        // Columns 0.1 m wide from x −10: their centres lie 0.05 m from the risers, each on one tread.
        NavMeshSurface surface = scene.Find("Floor")!.GetComponent<NavMeshSurface>()!;
        surface.CellSize = 0.1f;
        surface.Bake();
        NavigationService navigation = t.Runtime.Navigation;
        for (int column = 0; column < 48; column++)
        {
            float x = -1.95f + 0.1f * column;
            float tread = 0.2f * (MathF.Floor((x + 2f) / 0.3f) + 1f);
            Assert.True(navigation.SamplePosition(new Vec3(x, tread, -3f), out NavMeshHit hit, 0.02f), $"nothing walkable at x {x:F2} on the tread at {tread:F1} m");
            Assert.True(MathF.Abs(hit.Position.Y - tread) < 0.01f, $"x {x:F2}: walkable at {hit.Position.Y} m, the tread is at {tread:F1} m");
        }
        Assert.False(navigation.Raycast(new Vec3(-4f, 0f, -3f), new Vec3(2.65f, 3.2f, -3f), out NavMeshHit top, NavigationService.AllAreas), $"the line up the stair stopped at {top.Position}");
        Assert.Equal(3.2f, top.Position.Y, 2);
    }

    [Fact]
    public void Agent_TwoStoreys_WalksOnAtFullSpeedOverEveryStepEdge()
    {
        // A corner of the path at a step's edge stands a step above the feet that reach it; the walk must not hang there.
        var (t, scene) = TwoStoreys();
        NavMeshAgent agent = Agent(scene, new Vec3(-4f, 0f, 2f));
        t.Run(1);
        Assert.True(agent.SetDestination(new Vec3(4f, 3.2f, 2f)));
        float slowest = float.PositiveInfinity;
        Vec3 slowestAt = default;
        for (int i = 0; i < 900 && agent.HasPath; i++)
        {
            t.Run(1);
            Vec3 v = agent.Velocity;
            float ground = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            // Past speeding up (0.44 s to 3.5 m/s at 8 m/s²) and before braking for the end (0.77 m before it).
            if (i > 30 && agent.HasPath && agent.RemainingDistance > 1f && ground < slowest)
            {
                slowest = ground;
                slowestAt = agent.Transform.Position;
            }
        }
        Assert.Equal(NavMeshWalkEnd.Arrived, agent.LastWalkEnd);
        Assert.True(slowest > 0.9f * agent.Speed, $"slowed to {slowest} m/s at {slowestAt}");
    }

    [Fact]
    public void Raycast_UpperFloorAcrossTheStairwell_StopsAtItsEdge()
    {
        var (t, _) = TwoStoreys();
        // At x = −4.5 the line passes from the north slab to the west one, clear of the stairwell
        // that begins at x −2.5, so nothing stops it.
        Assert.True(t.Runtime.Navigation.Raycast(new Vec3(-4.5f, 3.2f, 0f), new Vec3(-4.5f, 3.2f, -3.5f), out NavMeshHit hit, NavigationService.AllAreas) == false);
        Assert.True(t.Runtime.Navigation.Raycast(new Vec3(0f, 3.2f, 1f), new Vec3(0f, 3.2f, -3.5f), out hit, NavigationService.AllAreas));
        // The slab ends at z = −2, and the walkable area must stop 0.3 to 0.7 m short of it,
        // between −1.7 and −1.3.
        Assert.InRange(hit.Position.Z, -2f + 0.3f, -2f + 0.7f);
        Assert.Equal(3.2f, hit.Position.Y, 3);
    }

    [Theory]
    [InlineData(0.7f, 1.8f, false)]
    [InlineData(2.1f, 1.8f, true)]
    [InlineData(1.0f, 0.9f, true)]
    public void Bake_UnderATable_IsWalkableOnlyWithTheHeadroom(float underside, float agentHeight, bool walkable)
    {
        var (t, scene) = Empty();
        Floor(scene, 20f).AddComponent<NavMeshSurface>().AgentHeight = agentHeight;
        // Raising the centre by half the 0.05 m thickness puts the lower face exactly at the
        // underside height, which is what the headroom is measured to.
        Box(scene, "Top", new Vec3(0f, underside + 0.025f, 0f), new Vec3(1.6f, 0.05f, 1.2f));
        foreach (float lx in new[] { -0.75f, 0.75f })
            foreach (float lz in new[] { -0.55f, 0.55f })
                Box(scene, "Leg", new Vec3(lx, underside / 2f, lz), new Vec3(0.05f, underside, 0.05f));
        t.Run(1);
        // The height check keeps a point on the table top from counting as walkable floor beneath
        // it.
        Assert.Equal(walkable, t.Runtime.Navigation.SamplePosition(new Vec3(0f, 0f, 0f), out NavMeshHit hit, 0.05f) && hit.Position.Y < 0.01f);
        // Open floor 3 m away must be walkable in every row, so a blocked spot under the table is
        // not just a bake that produced nothing.
        Assert.True(t.Runtime.Navigation.SamplePosition(new Vec3(3f, 0f, 0f), out hit, 0.05f));
    }
}
