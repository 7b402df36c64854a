using System.Diagnostics;
using System.Globalization;
using Walkthrough.Core;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Desktop.Overlays;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform;
using Walkthrough.Platform.Navigation;

namespace Walkthrough.Bench;

/// <summary>
/// A generated building opened as a walk-through the way <c>open FILE</c> opens it: a 40 × 40 m floor of 8 × 8 rooms
/// (walls with doorways, a ceiling) written as a binary glTF, its floor finely divided so the whole model has about
/// 100 k or 1 M triangles. Prints the time from reading the file to the first frame beside the glTF library's own
/// load of the same file (the floor no opening can go under) and the peak memory the open added beside the file's
/// size; then the navigation bake and headless frames of the opened model. Under a display the open is drawn in the
/// program's window and runs past the first batching of the model's still parts, and the peak memory includes that.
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
        string path = Path.Combine(folder, "building.glb");
        try
        {
            BenchBuilding.WriteGlb(path, triangles);
            long fileBytes = new FileInfo(path).Length;
            string scenes = AssetStore.Locate("scenes")!;
            Runtime runtime = ProgramDefaults.Load("menu");
            var settings = new HostSettings { OpenModel = path };
            bool windowed = DisplayCheck.Problem(Environment.GetEnvironmentVariable) == null;
            GC.Collect();
            long rssBefore = PeakMemory.Reset();
            long t0 = Stopwatch.GetTimestamp();
            if (ModelOpening.Open(runtime, settings, scenes, TextWriter.Null) is { } failed) throw new InvalidOperationException($"the building did not open (exit {failed})");
            // As the program: the window opens after the model is read and before the scene loads; its frames draw the model.
            HostWindow? window = windowed ? new HostWindow(new HostSettings { VSync = false }, runtime, new LogOverlay()) : null;
            Action? draw = window == null ? null : () =>
            {
                if (runtime.Display.MainCamera is { } camera) window.View = ViewPose.Of(camera);
                window.Draw();
            };
            if (draw != null) runtime.Drawing += draw;
            if (!runtime.LoadSceneNow(settings.Scene)) throw new InvalidOperationException("the opened building did not load");
            runtime.Step(1f / 60f);
            long tFirst = Stopwatch.GetTimestamp();
            long tBatched = tFirst;
            if (window != null)
            {
                // Past the frames a scene is watched before its still parts are merged, and the frame that merges them.
                for (int f = 0; f < BatchPlan.WatchFrames + 2; f++) runtime.Step(1f / 60f);
                tBatched = Stopwatch.GetTimestamp();
                Figures.Note($"{name}: drawn in a window; {window.Renderer.Batches.RendererCount} renderers merged into {window.Renderer.Batches.Count} batches");
            }
            else Figures.Note($"{name}: no display, so no window: the figures are headless (run under xvfb-run -a for the window)");
            long peak = PeakMemory.Peak();
            if (draw != null) runtime.Drawing -= draw;
            window?.Dispose();

            GC.Collect();
            long r0 = Stopwatch.GetTimestamp();
            SharpGLTF.Schema2.ModelRoot raw = SharpGLTF.Schema2.ModelRoot.Load(path);
            long tRaw = Stopwatch.GetTimestamp();
            GC.KeepAlive(raw);

            double first = FrameBench.Microseconds(tFirst - t0) / 1000, floor = FrameBench.Microseconds(tRaw - r0) / 1000;
            Figures.Note($"{name}: {fileBytes / 1e6:F1} MB glTF, {runtime.Models.Get(Walkthrough.Opening.ModelWalkthrough.ModelName(path))?.TriangleCount} triangles");
            Figures.Print(name + " open-to-first-frame", first, "ms", "F1");
            if (windowed) Figures.Print(name + " open-to-first-batched-frame", FrameBench.Microseconds(tBatched - t0) / 1000, "ms", "F1");
            Figures.Print(name + " raw-gltf-load", floor, "ms", "F1");
            Figures.Print(name + " open-over-raw-load", first / floor, "x", "F2");
            if (peak > 0)
            {
                Figures.Print(name + " peak-memory-added", (peak - rssBefore) / 1e6, "MB", "F1");
                Figures.Print(name + " peak-memory-over-file", (double)(peak - rssBefore) / fileBytes, "x", "F2");
                Figures.Note(string.Create(CultureInfo.InvariantCulture, $"{name}: peak resident memory {peak / 1e6:F1} MB, {rssBefore / 1e6:F1} MB before the open"));
            }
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
}
