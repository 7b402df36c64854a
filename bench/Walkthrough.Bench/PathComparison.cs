using System.Diagnostics;
using Walkthrough.Platform;
using Walkthrough.Platform.Navigation;

namespace Walkthrough.Bench;

/// <summary>
/// What the landmarks cost and what they change: the slices that find their distances again after a local re-bake
/// (each frame does one), and the paths between 1,000 random pairs of points planned with them and by the exact search (the straight
/// line alone guiding it), compared by length and time.
/// </summary>
public static class PathComparison
{
    private const int Pairs = 1000;

    /// <summary>
    /// The bake of <paramref name="surface"/> found its landmarks at once; a local re-bake of a metre square at the
    /// grid's middle (as when a door moves there) has them found again in slices (each frame does one): does the
    /// slices until they are all found, timing each.
    /// </summary>
    public static void FindLandmarks(string name, NavMeshSurface surface)
    {
        NavGrid grid = surface.Grid ?? throw new InvalidOperationException($"{name}: nothing is baked");
        if (!grid.LandmarksReady) throw new InvalidOperationException($"{name}: the bake did not find the landmarks");
        var middle = new Vec3(grid.MinX + grid.Width * grid.CellSize / 2f, 0f, grid.MinZ + grid.Depth * grid.CellSize / 2f);
        grid.Rebake(surface.Runtime.Physics, middle - new Vec3(0.5f, 0f, 0.5f), middle + new Vec3(0.5f, 0f, 0.5f));
        grid.FinishRebake();
        var slices = new List<double>();
        while (!grid.LandmarksReady)
        {
            long t0 = Stopwatch.GetTimestamp();
            grid.AdvanceLandmarks(NavGrid.LandmarkSlice);
            slices.Add(FrameBench.Microseconds(Stopwatch.GetTimestamp() - t0));
        }
        Figures.Print(name + "-landmarks", slices.Sum() / 1000, "ms", "F1");
        Figures.Note($"{name}-landmarks: found again after a local re-bake in {slices.Count} slices (one a frame) over {grid.CrossingCount} crossing points; a bake finds them at once (in its figure)");
        if (slices.Count == 0) return;
        Figures.Report(name + "-landmarks-slice", slices.ToArray(), 0, "slice");
        Figures.Print(name + "-landmarks-slice first", slices[0], "us", "F1");
    }

    /// <summary>
    /// Plans the way between <see cref="Pairs"/> pairs of points from <paramref name="point"/> (null: try again) with the
    /// landmarks and by the exact search and prints how their lengths compare; then times the searches over the same
    /// pairs, first all guided, then all exact.
    /// </summary>
    public static void Compare(string name, NavMeshSurface surface, Func<Random, Vec3?> point)
    {
        NavGrid grid = surface.Grid ?? throw new InvalidOperationException($"{name}: nothing is baked");
        var random = new Random(17);
        var guided = new List<Vec3>(256);
        var exact = new List<Vec3>(256);
        var ratios = new List<double>(Pairs);
        var pairs = new List<(Vec3 From, int Start, Vec3 To, int Goal)>(Pairs);
        int tries = 0;
        while (ratios.Count < Pairs && tries++ < 100 * Pairs)
        {
            if (point(random) is not { } from || point(random) is not { } to) continue;
            int start = grid.Nearest(from, NavigationService.StartSnapDistance);
            if (start < 0) continue;
            int goal = grid.Nearest(to, NavigationService.TargetSnapDistance);
            grid.FindPath(from, start, to, goal, exact, exact: true);
            grid.FindPath(from, start, to, goal, guided);
            double e = Length(exact), g = Length(guided);
            if (e < 1e-3) continue;
            ratios.Add(g / e);
            pairs.Add((from, start, to, goal));
        }
        ratios.Sort();
        int longer = ratios.Count(r => r > 1.0001), overOne = ratios.Count(r => r > 1.01), shorter = ratios.Count(r => r < 0.9999);
        Figures.Note($"{name} landmarks against the exact search, {ratios.Count} pairs: length ratio min {ratios[0]:F5}, median {ratios[ratios.Count / 2]:F5}, " +
                     $"p99 {ratios[Math.Min(ratios.Count - 1, ratios.Count * 99 / 100)]:F5}, max {ratios[^1]:F5}; longer by over 0.01 %: {longer}, over 1 %: {overOne}; shorter by over 0.01 %: {shorter}");
        Figures.Print(name + "-path length ratio max", ratios[^1], "x", "F5");
        Figures.Print(name + "-path length ratio mean", ratios.Average(), "x", "F5");
        Figures.Print(name + "-path length excess max", 100 * Math.Max(0, ratios[^1] - 1), "%", "F3");
        Figures.Print(name + "-path length excess mean", 100 * ratios.Average(r => Math.Max(0, r - 1)), "%", "F4");
        // The search alone (no snapping to the surface) on the same pairs: guided, and as before the landmarks are found.
        Figures.Report(name + "-path search guided", Time(grid, pairs, guided, exact: false), 0, "call");
        Figures.Report(name + "-path search exact", Time(grid, pairs, exact, exact: true), 0, "call");
    }

    private static double[] Time(NavGrid grid, List<(Vec3 From, int Start, Vec3 To, int Goal)> pairs, List<Vec3> corners, bool exact)
    {
        var times = new double[pairs.Count];
        for (int i = 0; i < pairs.Count; i++)
        {
            var (from, start, to, goal) = pairs[i];
            long t0 = Stopwatch.GetTimestamp();
            grid.FindPath(from, start, to, goal, corners, exact);
            times[i] = FrameBench.Microseconds(Stopwatch.GetTimestamp() - t0);
        }
        return times;
    }

    private static double Length(List<Vec3> corners)
    {
        double total = 0;
        for (int i = 1; i < corners.Count; i++) total += Vec3.Distance(corners[i - 1], corners[i]);
        return total;
    }
}
