using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Navigation;
using Walkthrough.Tests.Support;
using static Walkthrough.Tests.Physics.PhysicsScenes;

namespace Walkthrough.Tests.Navigation;

/// <summary>
/// Paths guided by landmarks against the exact search (the straight line alone guiding it) on a floor of crates in
/// rows, whose aisles make the ways much longer than the straight line, with a wall across it along z 0: a 1.2 m
/// doorway over x −0.6…0.6 with a door and (unless closed off) a 3 m gap at its east end, so that the door, when it
/// opens, is a shortcut (or, without the gap, the only way across).
/// </summary>
public class NavLandmarkTests
{
    private const float Half = 14f;

    /// <summary>Height of the upper storey's floor (the top of its slab), metres.</summary>
    private const float Upper = 3.2f;

    /// <summary>
    /// The crate field, its door turned <paramref name="open"/> degrees, baked at the first frame. Without
    /// <paramref name="gap"/> the wall runs on to the east edge. With <paramref name="storey"/> an upper storey at
    /// <see cref="Upper"/> m covers the field north of z 6 (and a landing over x 6.8…14, z 4…6), crates on it too, reached
    /// by a stair of sixteen 0.2 m steps 0.3 m deep up +x from x 2 over z 4…6.
    /// </summary>
    private static (TestRuntime T, NavGrid Grid, SceneObject Pivot) CrateField(float open = 0f, bool gap = true, bool storey = false)
    {
        var (t, scene) = Empty();
        Floor(scene, 2f * Half).AddComponent<NavMeshSurface>().AgentRadius = 0.3f;
        Box(scene, "WallWest", new Vec3(-Half / 2f - 0.3f, 1.25f, 0f), new Vec3(Half - 0.6f, 2.5f, 0.2f));
        if (gap) Box(scene, "WallEast", new Vec3(5.8f, 1.25f, 0f), new Vec3(10.4f, 2.5f, 0.2f));
        else Box(scene, "WallEast", new Vec3(Half / 2f + 0.3f, 1.25f, 0f), new Vec3(Half - 0.6f, 2.5f, 0.2f));
        var random = new Random(3);
        Crates(scene, random, 0f, -Half + 1f, (x, z) => MathF.Abs(z) < 1.5f || (storey && x > 1.5f && z > 3.5f && z < 6.5f));
        if (storey)
        {
            Box(scene, "Slab", new Vec3(0f, Upper - 0.1f, 10f), new Vec3(2f * Half, 0.2f, 8f));
            Box(scene, "Landing", new Vec3(10.4f, Upper - 0.1f, 5f), new Vec3(7.2f, 0.2f, 2f));
            for (int i = 0; i < 16; i++)
            {
                float top = (i + 1) * 0.2f;
                Box(scene, "Step" + i, new Vec3(2f + 0.3f * i + 0.15f, top / 2f, 5f), new Vec3(0.3f, top, 2f));
            }
            Crates(scene, random, Upper, 7f, (_, _) => false);
        }
        SceneObject pivot = scene.CreateObject("Door");
        pivot.Transform.Position = new Vec3(-0.6f, 0f, 0f);
        pivot.Transform.Rotation = Rotation.Yaw(open);
        SceneObject leaf = Box(scene, "Leaf", Vec3.Zero, new Vec3(1.2f, 2.1f, 0.05f));
        leaf.Transform.SetParent(pivot.Transform, keepWorldPose: false);
        leaf.Transform.LocalPosition = new Vec3(0.6f, 1.05f, 0f);
        pivot.AddComponent<NavMeshObstacle>();
        t.Run(1);
        return (t, scene.Find("Floor")!.GetComponent<NavMeshSurface>()!.Grid!, pivot);
    }

    /// <summary>Crates of 0.4…0.7 m in rows 1.8 m apart standing at height <paramref name="y"/> from z <paramref name="z0"/> north, but where <paramref name="skip"/> says.</summary>
    private static void Crates(Scene scene, Random random, float y, float z0, Func<float, float, bool> skip)
    {
        for (float z = z0; z < Half - 0.5f; z += 1.8f)
        {
            for (float x = -Half + 1f; x < Half - 0.5f; x += 1.8f)
            {
                if (skip(x, z)) continue;
                float size = 0.4f + 0.3f * (float)random.NextDouble();
                Box(scene, $"Crate{x}_{y}_{z}", new Vec3(x + 0.2f * (float)random.NextDouble(), y + size / 2f, z + 0.2f * (float)random.NextDouble()), new Vec3(size, size, size));
            }
        }
    }

    /// <summary>Runs frames until the landmarks are found (each frame finds them for a slice).</summary>
    private static void FindLandmarks(TestRuntime t, NavGrid grid)
    {
        for (int i = 0; i < 2000 && !grid.LandmarksReady; i++) t.Run(1);
        Assert.True(grid.LandmarksReady, "the landmarks were not found within 2,000 frames");
    }

    private static Vec3 Anywhere(Random random) => new(-Half + 1f + (float)random.NextDouble() * (2f * Half - 2f), 0f, -Half + 1f + (float)random.NextDouble() * (2f * Half - 2f));

    /// <summary>A point anywhere on the ground or, half the time, on the upper storey.</summary>
    private static Vec3 OnEitherStorey(Random random) =>
        random.Next(2) == 0 ? Anywhere(random) : new(-Half + 1f + (float)random.NextDouble() * (2f * Half - 2f), Upper, 7f + (float)random.NextDouble() * (Half - 8f));

    private static float Length(List<Vec3> corners)
    {
        float total = 0f;
        for (int i = 1; i < corners.Count; i++) total += Vec3.Distance(corners[i - 1], corners[i]);
        return total;
    }

    /// <summary>
    /// Plans between <paramref name="pairs"/> random pairs of points with the landmarks and by the exact search: every
    /// guided search finds a walk over the crossing points as short as the exact one (the landmarks never overestimate),
    /// its path is at most 1 % longer (in practice as long) and ends where the exact one does, partial where that is
    /// partial; more than <paramref name="guidedShare"/> of them were guided by the landmarks. Returns the crossing points the two searches were done
    /// with, in all.
    /// </summary>
    private static (long Guided, long Exact) Compare(NavGrid grid, int pairs, Func<Random, Vec3> point, float guidedShare = 0.75f)
    {
        var random = new Random(5);
        var guided = new List<Vec3>();
        var exact = new List<Vec3>();
        long guidedStates = 0, exactStates = 0;
        int planned = 0, withLandmarks = 0;
        for (int i = 0; i < pairs; i++)
        {
            Vec3 from = point(random), to = point(random);
            int start = grid.Nearest(from, NavigationService.StartSnapDistance);
            if (start < 0) continue;
            int goal = grid.Nearest(to, NavigationService.TargetSnapDistance);
            NavMeshPathStatus exactStatus = grid.FindPath(from, start, to, goal, exact, exact: true);
            exactStates += grid.LastSearchStates;
            float exactCost = grid.LastSearchCost;
            NavMeshPathStatus guidedStatus = grid.FindPath(from, start, to, goal, guided);
            guidedStates += grid.LastSearchStates;
            if (grid.LastSearchGuided) withLandmarks++;
            planned++;
            Assert.True(MathF.Abs(grid.LastSearchCost - exactCost) <= 1e-4f * exactCost + 1e-3f, $"pair {i} from {from} to {to}: the guided search walked {grid.LastSearchCost} m, the exact one {exactCost} m");
            Assert.True(Length(guided) <= Length(exact) * 1.01f + 1e-4f, $"pair {i} from {from} to {to}: guided {Length(guided)} m, exact {Length(exact)} m");
            Assert.Equal(exactStatus, guidedStatus);
            Assert.Equal(exact[^1], guided[^1]);
        }
        Assert.True(planned > pairs * 9 / 10, $"only {planned} of {pairs} pairs could be planned");
        Assert.True(withLandmarks > planned * guidedShare, $"the landmarks guided only {withLandmarks} of {planned} searches");
        return (guidedStates, exactStates);
    }

    [Fact]
    public void FindPath_CrateField_WithinOnePercentOfTheExactSearchAndSearchingFewerPoints()
    {
        var (t, grid, _) = CrateField();
        FindLandmarks(t, grid);
        var (guided, exact) = Compare(grid, 300, Anywhere);
        Assert.True(guided * 2 < exact, $"guided searches went through {guided} crossing points, the exact ones {exact}");
    }

    [Fact]
    public void Bake_FindsTheLandmarksAtOnce_TheFirstPathsAreGuided()
    {
        var (_, grid, _) = CrateField();
        Assert.True(grid.LandmarksReady);
        var random = new Random(9);
        var corners = new List<Vec3>();
        int guided = 0;
        for (int i = 0; i < 20; i++)
        {
            Vec3 from = Anywhere(random), to = Anywhere(random);
            grid.FindPath(from, grid.Nearest(from, NavigationService.StartSnapDistance), to, grid.Nearest(to, NavigationService.TargetSnapDistance), corners);
            if (grid.LastSearchGuided) guided++;
        }
        Assert.True(guided >= 15, $"{guided} of 20 searches guided");
    }

    [Fact]
    public void FindPath_CrateFieldWithAStorey_AsShortAsTheExactSearchOnAndBetweenBothStoreys()
    {
        var (t, grid, _) = CrateField(storey: true);
        FindLandmarks(t, grid);
        var corners = new List<Vec3>();
        Assert.True(t.Runtime.Navigation.CalculatePath(new Vec3(-10f, 0f, -10f), new Vec3(-10f, Upper, 12f), corners, out NavMeshPathStatus status));
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.Equal(Upper, corners[^1].Y, 0.05f);
        // Up the stair at x 2…6.8 and back west: far longer than the 22 m straight line.
        Assert.True(Length(corners) > 35f, $"{Length(corners)} m up to the storey");
        Compare(grid, 300, OnEitherStorey);
    }

    /// <summary>
    /// The door moves after the landmarks were found with it where it was, and paths are planned at once, before they
    /// are found again: the crossing points the re-bake left alone keep their distances and guide the searches, the
    /// ground it changed is allowed for, so every path is still the exact search's (through the doorway once open,
    /// round the wall's end once closed, or, with the wall closed off, partial: the far side cannot be reached). Once
    /// the landmarks are found again over the ground as it is, the same holds.
    /// </summary>
    [Theory]
    [InlineData(0f, -90f, true)]
    [InlineData(-90f, 0f, true)]
    [InlineData(0f, 90f, true)]
    [InlineData(0f, -90f, false)]
    [InlineData(-90f, 0f, false)]
    public void FindPath_DoorMovedBeforeTheLandmarksAreFoundAgain_StaysTheExactSearch(float before, float after, bool gap)
    {
        var (t, grid, pivot) = CrateField(before, gap);
        FindLandmarks(t, grid);
        pivot.Transform.Rotation = Rotation.Yaw(after);
        var corners = new List<Vec3>();
        Assert.True(t.Runtime.Navigation.CalculatePath(new Vec3(0f, 0f, -1f), new Vec3(0f, 0f, 1f), corners, out NavMeshPathStatus status));
        Assert.False(grid.LandmarksReady);
        bool through = after != 0f;
        Assert.Equal(through || gap ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial, status);
        if (through) Assert.InRange(Length(corners), 2f, 3f);
        else if (gap) Assert.True(Length(corners) > 10f, $"{Length(corners)} m with the door closed");
        else Assert.True(corners[^1].Z < 0f, $"the partial path ends at {corners[^1]}, beyond the closed door");
        // Points across the wall from each other, near the door and far from it.
        Func<Random, Vec3> across = r => new Vec3(-Half + 1f + (float)r.NextDouble() * (2f * Half - 2f), 0f, (r.Next(2) * 2 - 1) * (1f + (float)r.NextDouble() * (Half - 2f)));
        // Unreachable targets are replaced by the nearest point along the wall, much of which the re-bake changed.
        Compare(grid, 200, across, guidedShare: 0.5f);
        Assert.False(grid.LandmarksReady);
        FindLandmarks(t, grid);
        Compare(grid, 200, across);
    }

    [Fact]
    public void CalculatePath_GuidedAndWhileTheDistancesAreCarriedOver_AllocatesNothing()
    {
        var (t, grid, pivot) = CrateField();
        FindLandmarks(t, grid);
        NavigationService navigation = t.Runtime.Navigation;
        var random = new Random(13);
        var pairs = new (Vec3 From, Vec3 To)[32];
        for (int i = 0; i < pairs.Length; i++) pairs[i] = (Anywhere(random), Anywhere(random));
        var corners = new List<Vec3>(256);
        foreach (var (from, to) in pairs) navigation.CalculatePath(from, to, corners);
        Assert.Equal(0, Allocations.Least(() =>
        {
            foreach (var (from, to) in pairs) navigation.CalculatePath(from, to, corners);
        }));

        // The door opens: the first query re-bakes around it, the next ones search with the distances carried over.
        pivot.Transform.Rotation = Rotation.Yaw(-90f);
        navigation.CalculatePath(pairs[0].From, pairs[0].To, corners);
        Assert.False(grid.LandmarksReady);
        for (int round = 0; round < 3; round++)
            foreach (var (from, to) in pairs) navigation.CalculatePath(from, to, corners);
        Assert.Equal(0, Allocations.Least(() =>
        {
            foreach (var (from, to) in pairs) navigation.CalculatePath(from, to, corners);
        }));
        Assert.False(grid.LandmarksReady);
    }

    [Fact]
    public void Landmarks_WhileTheDoorSwings_AreFoundAgainOnlyOnceItStops()
    {
        var (t, grid, pivot) = CrateField();
        FindLandmarks(t, grid);
        for (int i = 1; i <= 30; i++)
        {
            pivot.Transform.Rotation = Rotation.Yaw(-3f * i);
            t.Run(1);
            Assert.False(grid.LandmarksReady, $"frame {i} of the swing");
        }
        FindLandmarks(t, grid);
        Compare(grid, 100, Anywhere);
    }
}
