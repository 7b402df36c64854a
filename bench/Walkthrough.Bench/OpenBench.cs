using System.Diagnostics;
using System.Globalization;
using System.Text;
using Walkthrough.Core;
using Walkthrough.Opening;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Navigation;

namespace Walkthrough.Bench;

/// <summary>
/// A generated building opened as a walk-through: a 40 × 40 m floor of 8 × 8 rooms (walls with doorways, a ceiling),
/// its floor finely divided so the whole model has about 100 k or 1 M triangles. Open to first frame, the navigation
/// bake, and headless frames of the opened model.
/// </summary>
public static class OpenBench
{
    /// <summary>The building of about 100,000 triangles.</summary>
    public static void HundredThousand() => Run(100_000, "open-100k");

    /// <summary>The building of about 1,000,000 triangles.</summary>
    public static void Million() => Run(1_000_000, "open-1m");

    private static void Run(int triangles, string name)
    {
        ProgramDefaults.SilenceConsole();
        string folder = Path.Combine(Path.GetTempPath(), "walkthrough-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "building.obj");
        try
        {
            File.WriteAllText(path, Building(triangles));
            string rig = File.ReadAllText(Path.Combine(AssetStore.Locate("scenes")!, "templates", "model-rig.json"));
            long t0 = Stopwatch.GetTimestamp();
            Runtime runtime = ProgramDefaults.Load("menu");
            long tLoad = Stopwatch.GetTimestamp();
            Model model = ModelLoader.Load(path);
            long tRead = Stopwatch.GetTimestamp();
            ModelWalkthrough w = ModelWalkthrough.Build(ModelWalkthrough.Survey(runtime.NewScene(ModelWalkthrough.ProbeSceneName), path, model, new ModelWalkthrough.Placement(1f, false), rig));
            long tBuild = Stopwatch.GetTimestamp();
            runtime.Catalog.AddText("building", w.SceneJson);
            if (!runtime.LoadSceneNow("building")) throw new InvalidOperationException("the opened building did not load");
            runtime.Step(1f / 60f);
            long tFirst = Stopwatch.GetTimestamp();
            Figures.Note($"{name}: {model.TriangleCount} triangles, {w.WaypointCount} waypoints, {w.DoorCount} doors");
            Figures.Print(name + " read", FrameBench.Microseconds(tRead - tLoad) / 1000, "ms", "F1");
            Figures.Print(name + " build", FrameBench.Microseconds(tBuild - tRead) / 1000, "ms", "F1");
            Figures.Print(name + " open-to-first-frame", FrameBench.Microseconds(tFirst - tLoad) / 1000, "ms", "F1");
            Figures.Note($"{name}: the runtime with the menu took {FrameBench.Microseconds(tLoad - t0) / 1000:F1} ms before that");
            NavMeshSurface surface = runtime.Scene.Find("Navigation")!.GetComponent<NavMeshSurface>()!;
            long b0 = Stopwatch.GetTimestamp();
            surface.Bake();
            Figures.Print(name + " navigation-bake", FrameBench.Microseconds(Stopwatch.GetTimestamp() - b0) / 1000, "ms", "F1");
            Figures.Note($"{name} navigation-bake nodes: {surface.WalkableNodeCount} walkable, {surface.RectangleCount} rectangles");
            FrameBench.Run(name + "-frame", runtime, frames: 600, warmup: 120);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>OBJ text of the building; the floor is divided into as many quads as it takes to reach about <paramref name="triangles"/>.</summary>
    private static string Building(int triangles)
    {
        var text = new StringBuilder();
        int next = 1;
        void Box(float x0, float y0, float z0, float x1, float y1, float z1)
        {
            var corners = new Vec3[8];
            for (int i = 0; i < 8; i++)
            {
                corners[i] = new Vec3((i & 1) == 0 ? x0 : x1, (i & 2) == 0 ? y0 : y1, (i & 4) == 0 ? z0 : z1);
                text.Append(string.Create(CultureInfo.InvariantCulture, $"v {corners[i].X} {corners[i].Y} {corners[i].Z}\n"));
            }
            Vec3 centre = (corners[0] + corners[7]) * 0.5f;
            foreach (int[] f in new[] { new[] { 0, 1, 3, 2 }, new[] { 4, 5, 7, 6 }, new[] { 0, 1, 5, 4 }, new[] { 2, 3, 7, 6 }, new[] { 0, 2, 6, 4 }, new[] { 1, 3, 7, 5 } })
            {
                // Outward: counter-clockwise seen from outside in the file's right-handed frame.
                Vec3 n = Vec3.Cross(corners[f[1]] - corners[f[0]], corners[f[2]] - corners[f[0]]);
                if (Vec3.Dot(n, (corners[f[0]] + corners[f[2]]) * 0.5f - centre) < 0f) Array.Reverse(f);
                text.Append($"f {next + f[0]} {next + f[1]} {next + f[2]} {next + f[3]}\n");
            }
            next += 8;
        }
        const float size = 40f, room = 5f, height = 2.7f, wall = 0.15f;
        text.Append("o Walls\n");
        for (int i = 0; i <= 8; i++)
        {
            float at = -size / 2 + i * room;
            for (int j = 0; j < 8; j++)
            {
                float from = -size / 2 + j * room, to = from + room;
                bool outer = i == 0 || i == 8;
                float gap = outer ? 0f : 0.5f;
                // A wall along x and one along z on each grid line, each with a doorway in its middle unless it is outside.
                Box(from, 0f, at - wall / 2, from + room / 2 - gap, height, at + wall / 2);
                Box(from + room / 2 + gap, 0f, at - wall / 2, to, height, at + wall / 2);
                Box(at - wall / 2, 0f, from, at + wall / 2, height, from + room / 2 - gap);
                Box(at - wall / 2, 0f, from + room / 2 + gap, at + wall / 2, height, to);
            }
        }
        text.Append("o Ceiling\n");
        Box(-size / 2, height, -size / 2, size / 2, height + 0.2f, size / 2);
        int walls = (next - 1) / 8 * 12;
        int k = Math.Max(1, (int)MathF.Sqrt(Math.Max(1, triangles - walls) / 2f));
        text.Append("o Floor\n");
        int first = next;
        for (int z = 0; z <= k; z++)
            for (int x = 0; x <= k; x++)
                text.Append(string.Create(CultureInfo.InvariantCulture, $"v {-size / 2 + size * x / k} 0 {-size / 2 + size * z / k}\n"));
        for (int z = 0; z < k; z++)
        {
            for (int x = 0; x < k; x++)
            {
                int a = first + z * (k + 1) + x, b = a + 1, c = a + k + 1, d = c + 1;
                // Facing up (+y) in the file's frame: counter-clockwise seen from above.
                text.Append($"f {a} {c} {d} {b}\n");
            }
        }
        return text.ToString();
    }
}
