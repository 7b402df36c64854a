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
/// doorway over x −0.6…0.6 with a door and a 3 m gap at its east end, so that the door, when it opens, is a shortcut.
/// </summary>
public class NavLandmarkTests
{
    private const float Half = 14f;

    /// <summary>The crate field, its door turned <paramref name="open"/> degrees, baked at the first frame.</summary>
    private static (TestRuntime T, NavGrid Grid, SceneObject Pivot) CrateField(float open = 0f)
    {
        var (t, scene) = Empty();
        Floor(scene, 2f * Half).AddComponent<NavMeshSurface>().AgentRadius = 0.3f;
        Box(scene, "WallWest", new Vec3(-Half / 2f - 0.3f, 1.25f, 0f), new Vec3(Half - 0.6f, 2.5f, 0.2f));
        Box(scene, "WallEast", new Vec3(5.8f, 1.25f, 0f), new Vec3(10.4f, 2.5f, 0.2f));
        var random = new Random(3);
        for (float z = -Half + 1f; z < Half - 0.5f; z += 1.8f)
        {
            for (float x = -Half + 1f; x < Half - 0.5f; x += 1.8f)
            {
                if (MathF.Abs(z) < 1.5f) continue;
                float size = 0.4f + 0.3f * (float)random.NextDouble();
                Box(scene, $"Crate{x}_{z}", new Vec3(x + 0.2f * (float)random.NextDouble(), size / 2f, z + 0.2f * (float)random.NextDouble()), new Vec3(size, size, size));
            }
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

    /// <summary>Runs frames until the landmarks are found (each frame finds them for a slice).</summary>
    private static void FindLandmarks(TestRuntime t, NavGrid grid)
    {
        for (int i = 0; i < 400 && !grid.LandmarksReady; i++) t.Run(1);
        Assert.True(grid.LandmarksReady, "the landmarks were not found within 400 frames");
    }

    private static Vec3 Anywhere(Random random) => new(-Half + 1f + (float)random.NextDouble() * (2f * Half - 2f), 0f, -Half + 1f + (float)random.NextDouble() * (2f * Half - 2f));

    private static float Length(List<Vec3> corners)
    {
        float total = 0f;
        for (int i = 1; i < corners.Count; i++) total += Vec3.Distance(corners[i - 1], corners[i]);
        return total;
    }

    /// <summary>
    /// Plans between <paramref name="pairs"/> random pairs of points with the landmarks and by the exact search; every
    /// guided path is at most 1 % longer (in practice as long), and most of them were guided by the landmarks.
    /// Returns the crossing points the two searches were done with, in all.
    /// </summary>
    private static (long Guided, long Exact) Compare(NavGrid grid, int pairs, Func<Random, Vec3> point)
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
            grid.FindPath(from, start, to, goal, exact, exact: true);
            exactStates += grid.LastSearchStates;
            grid.FindPath(from, start, to, goal, guided);
            guidedStates += grid.LastSearchStates;
            if (grid.LastSearchGuided) withLandmarks++;
            planned++;
            Assert.True(Length(guided) <= Length(exact) * 1.01f + 1e-4f, $"pair {i} from {from} to {to}: guided {Length(guided)} m, exact {Length(exact)} m");
            Assert.Equal(exact[^1], guided[^1]);
        }
        Assert.True(planned > pairs * 9 / 10, $"only {planned} of {pairs} pairs could be planned");
        Assert.True(withLandmarks > planned * 3 / 4, $"the landmarks guided only {withLandmarks} of {planned} searches");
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
    public void FindPath_BeforeTheLandmarksAreFound_IsTheExactSearch()
    {
        var (_, grid, _) = CrateField();
        Assert.False(grid.LandmarksReady);
        var random = new Random(9);
        var corners = new List<Vec3>();
        for (int i = 0; i < 20; i++)
        {
            Vec3 from = Anywhere(random);
            int start = grid.Nearest(from, NavigationService.StartSnapDistance);
            if (start < 0) continue;
            Vec3 to = Anywhere(random);
            grid.FindPath(from, start, to, grid.Nearest(to, NavigationService.TargetSnapDistance), corners);
            Assert.False(grid.LastSearchGuided);
        }
    }

    /// <summary>
    /// The door moves after the landmarks were found with it where it was, and paths are planned at once, before they
    /// are found again: the crossing points the re-bake left alone keep their distances and guide the searches, the
    /// ground it changed is allowed for, so every path is still the exact search's (through the doorway once open,
    /// round the wall's end once closed).
    /// </summary>
    [Theory]
    [InlineData(0f, -90f)]
    [InlineData(-90f, 0f)]
    [InlineData(0f, 90f)]
    public void FindPath_DoorMovedBeforeTheLandmarksAreFoundAgain_StaysTheExactSearch(float before, float after)
    {
        var (t, grid, pivot) = CrateField(before);
        FindLandmarks(t, grid);
        pivot.Transform.Rotation = Rotation.Yaw(after);
        var corners = new List<Vec3>();
        Assert.True(t.Runtime.Navigation.CalculatePath(new Vec3(0f, 0f, -1f), new Vec3(0f, 0f, 1f), corners, out NavMeshPathStatus status));
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.False(grid.LandmarksReady);
        bool through = after != 0f;
        if (through) Assert.InRange(Length(corners), 2f, 3f);
        else Assert.True(Length(corners) > 10f, $"{Length(corners)} m with the door closed");
        // Points across the wall from each other, near the door and far from it.
        Compare(grid, 200, r => new Vec3(-Half + 1f + (float)r.NextDouble() * (2f * Half - 2f), 0f, (r.Next(2) * 2 - 1) * (1f + (float)r.NextDouble() * (Half - 2f))));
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
