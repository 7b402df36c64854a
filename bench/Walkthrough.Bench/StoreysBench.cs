using System.Diagnostics;
using System.Globalization;
using System.Text;
using Walkthrough.Core;
using Walkthrough.Opening;
using Walkthrough.Platform;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Navigation;

namespace Walkthrough.Bench;

/// <summary>
/// The bench's building of 8 × 8 rooms on 40 × 40 m (walls with doorways, as <see cref="OpenBench"/> makes it) three
/// storeys high, each storey joined to the next by a stair of fifteen 0.2 m steps in a room of its south row (the
/// ground floor's in the south-west room, each next one a room further east), opened as a walk-through. Path queries between points on different storeys, each one up or down one or two stairs.
/// </summary>
public static class StoreysBench
{
    private const int Storeys = 3;
    private const float StoreyHeight = 3f, Size = 40f, Room = 5f, Wall = 0.15f, WallHeight = 2.8f;

    /// <summary>Opens the building and times path queries between 64 cycling pairs of points on different storeys.</summary>
    public static void Run()
    {
        ProgramDefaults.SilenceConsole();
        string folder = Path.Combine(Path.GetTempPath(), "walkthrough-bench-storeys-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "storeys.obj");
        try
        {
            File.WriteAllText(path, Building());
            string rig = File.ReadAllText(Path.Combine(AssetStore.Locate("scenes")!, "templates", "model-rig.json"));
            Runtime runtime = ProgramDefaults.Load("menu");
            Model model = ModelLoader.Load(path);
            long t0 = Stopwatch.GetTimestamp();
            ModelWalkthrough w = ModelWalkthrough.Build(ModelWalkthrough.Survey(runtime.NewScene(ModelWalkthrough.ProbeSceneName), path, model, new ModelWalkthrough.Placement(1f, false), rig));
            runtime.Catalog.AddText("storeys", w.SceneJson);
            if (!runtime.LoadSceneNow("storeys")) throw new InvalidOperationException("the opened building did not load");
            runtime.Step(1f / 60f);
            Figures.Print("navigation-storeys open-to-first-frame", FrameBench.Microseconds(Stopwatch.GetTimestamp() - t0) / 1000, "ms", "F1");
            NavMeshSurface surface = runtime.Scene.Find("Navigation")!.GetComponent<NavMeshSurface>()!;
            Figures.Note($"navigation-storeys: {model.TriangleCount} triangles, {surface.WalkableNodeCount} walkable nodes, {surface.RectangleCount} rectangles");
            PathComparison.FindLandmarks("navigation-storeys", surface);

            NavigationService navigation = runtime.Navigation;
            var random = new Random(5);
            var pairs = new List<(Vec3 From, Vec3 To)>();
            while (pairs.Count < 64)
            {
                int a = random.Next(Storeys), b = (a + 1 + random.Next(Storeys - 1)) % Storeys;
                if (OnStorey(navigation, random, a) is not { } from || OnStorey(navigation, random, b) is not { } to) continue;
                pairs.Add((from, to));
            }
            var corners = new List<Vec3>(256);
            int complete = 0;
            foreach (var (from, to) in pairs)
                if (navigation.CalculatePath(from, to, corners, out NavMeshPathStatus s) && s == NavMeshPathStatus.PathComplete && MathF.Abs(corners[^1].Y - to.Y) < 0.05f) complete++;
            Figures.Note($"navigation-storeys complete paths between storeys: {complete} of {pairs.Count}");
            int n = 0;
            FrameBench.Measure("navigation-storeys-path", () =>
            {
                var (from, to) = pairs[n++ % pairs.Count];
                navigation.CalculatePath(from, to, corners);
            }, count: 2000, warmup: 200);
            PathComparison.Compare("navigation-storeys", surface, r => OnStorey(navigation, r, r.Next(Storeys)));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>A walkable point of storey <paramref name="storey"/> at random, or null when the one tried is not walkable.</summary>
    private static Vec3? OnStorey(NavigationService navigation, Random random, int storey)
    {
        float reach = Size / 2f - 1f;
        var p = new Vec3(-reach + (float)random.NextDouble() * 2f * reach, storey * StoreyHeight, -reach + (float)random.NextDouble() * 2f * reach);
        return navigation.SamplePosition(p, out NavMeshHit hit, 0.5f) && MathF.Abs(hit.Position.Y - p.Y) < 0.05f ? hit.Position : null;
    }

    /// <summary>OBJ text of the building (given in the world's frame): per storey a floor slab, the walls with a doorway in each, and the stair up (with its stairwell) in the south-west room.</summary>
    private static string Building()
    {
        var text = new StringBuilder();
        int next = 1;
        void Box(float x0, float y0, float z0, float x1, float y1, float z1)
        {
            var corners = new Vec3[8];
            for (int i = 0; i < 8; i++)
            {
                // In the file's right-handed frame: the world's z mirrored.
                corners[i] = new Vec3((i & 1) == 0 ? x0 : x1, (i & 2) == 0 ? y0 : y1, -((i & 4) == 0 ? z0 : z1));
                text.Append(string.Create(CultureInfo.InvariantCulture, $"v {corners[i].X} {corners[i].Y} {corners[i].Z}\n"));
            }
            Vec3 centre = (corners[0] + corners[7]) * 0.5f;
            foreach (int[] f in new[] { new[] { 0, 1, 3, 2 }, new[] { 4, 5, 7, 6 }, new[] { 0, 1, 5, 4 }, new[] { 2, 3, 7, 6 }, new[] { 0, 2, 6, 4 }, new[] { 1, 3, 7, 5 } })
            {
                Vec3 normal = Vec3.Cross(corners[f[1]] - corners[f[0]], corners[f[2]] - corners[f[0]]);
                if (Vec3.Dot(normal, (corners[f[0]] + corners[f[2]]) * 0.5f - centre) < 0f) Array.Reverse(f);
                text.Append($"f {next + f[0]} {next + f[1]} {next + f[2]} {next + f[3]}\n");
            }
            next += 8;
        }
        const float half = Size / 2f;
        // The stair up from storey s: fifteen treads 0.25 m deep up +x from 0.2 m inside the west wall of room (s, 0),
        // z −19.6…−18.4; its stairwell is cut out of the slab above.
        const float tread = 0.25f, stairZ0 = -half + 0.4f, stairZ1 = stairZ0 + 1.2f;
        static float StairX(int storey) => -half + storey * Room + 0.2f;
        for (int s = 0; s < Storeys; s++)
        {
            float wellX0 = StairX(s - 1), wellX1 = wellX0 + 15 * tread;
            float y = s * StoreyHeight;
            text.Append($"o Storey{s}\n");
            if (s == 0)
            {
                Box(-half, y - 0.2f, -half, half, y, half);
            }
            else
            {
                // The slab around the stairwell of the stair from the storey below.
                Box(-half, y - 0.2f, stairZ1, half, y, half);
                Box(-half, y - 0.2f, -half, half, y, stairZ0);
                Box(-half, y - 0.2f, stairZ0, wellX0, y, stairZ1);
                Box(wellX1, y - 0.2f, stairZ0, half, y, stairZ1);
            }
            for (int i = 0; i <= 8; i++)
            {
                float at = -half + i * Room;
                for (int j = 0; j < 8; j++)
                {
                    float from = -half + j * Room, to = from + Room;
                    float gap = i == 0 || i == 8 ? 0f : 0.5f;
                    Box(from, y, at - Wall / 2, from + Room / 2 - gap, y + WallHeight, at + Wall / 2);
                    Box(from + Room / 2 + gap, y, at - Wall / 2, to, y + WallHeight, at + Wall / 2);
                    Box(at - Wall / 2, y, from, at + Wall / 2, y + WallHeight, from + Room / 2 - gap);
                    Box(at - Wall / 2, y, from + Room / 2 + gap, at + Wall / 2, y + WallHeight, to);
                }
            }
            if (s + 1 < Storeys)
                for (int k = 0; k < 15; k++) Box(StairX(s) + k * tread, y, stairZ0, StairX(s) + (k + 1) * tread, y + 0.2f * (k + 1), stairZ1);
        }
        text.Append("o Roof\n");
        float roof = Storeys * StoreyHeight;
        Box(-half, roof - 0.2f, -half, half, roof, half);
        return text.ToString();
    }
}
