using System.Diagnostics;
using Raylib_cs;
using Walkthrough.Core;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Desktop.Overlays;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;

namespace Walkthrough.Bench;

/// <summary>
/// Static batching in the program's own window (its window options, antialiasing and status line): the frame time and
/// draw calls per eye of the furnished scenes in each display mode, with batching on and off taking turns frame by frame
/// in one window, so both sides meet the same machine state, beside the same frame of an empty scene.
/// Needs a display (run under xvfb-run -a on a server).
/// </summary>
public static class BatchingBench
{
    private const int Rounds = 6, FramesPerRound = 40;

    public static void Run()
    {
        if (!ProgramDefaults.HasDisplay("batching")) return;
        ProgramDefaults.SilenceConsole();
        var defaults = new HostSettings();
        // The program's window, where a software renderer's time goes mostly into pixels, and a small one, where the
        // cost per draw call shows. Vertical sync is off: the frames run flat out.
        foreach ((int width, int height) in new[] { (defaults.Width, defaults.Height), (320, 180) })
        {
            foreach (string scene in new[] { "demo", "house", "garden" })
            {
                if (!ProgramDefaults.Catalog.TryGet(scene, out _)) continue;
                Runtime runtime = ProgramDefaults.Load(scene);
                var settings = new HostSettings { Width = width, Height = height, VSync = false };
                using var window = new HostWindow(settings, runtime, new LogOverlay());
                if (width == defaults.Width) Figures.Note($"batching: GL renderer '{window.GlRenderer}', {window.Samples} sample(s) per pixel");
                DisplayDevice device = DisplayDevice.None;
                runtime.Drawing += () =>
                {
                    window.Device = device;
                    if (runtime.Display.MainCamera is { } camera) window.View = ViewPose.Of(camera);
                    window.Draw();
                };
                // The same frame with nothing in the scene: clearing, eye images, lens pass, status line and the buffer swap.
                var bare = new Runtime(new RuntimeOptions().AddPlatform());
                bare.NewScene("empty");
                using var bareRenderer = new SceneRenderer(bare);
                using var barePresenter = new StereoPresenter(bareRenderer, bare.Display, window.Samples);
                foreach (DisplayDevice d in new[] { DisplayDevice.None, DisplayDevice.Split, DisplayDevice.Cardboard })
                {
                    device = d;
                    // The display as the menu leaves it, so the views are drawn with the field in force (the lenses' in the viewer mode).
                    runtime.Display.LoadDevice(d);
                    runtime.Display.StereoEnabled = d != DisplayDevice.None;
                    Measure($"batching-{scene}-{HostSettings.DisplayModes.NameOf(d)}-{width}x{height}", runtime, window, bareRenderer, barePresenter, d);
                }
                Figures.Note($"batching-{scene} merged {window.Renderer.Batches.RendererCount} renderers into {window.Renderer.Batches.Count} batches");
            }
        }
    }

    private static void Measure(string name, Runtime runtime, HostWindow window, SceneRenderer bareRenderer, StereoPresenter barePresenter, DisplayDevice device)
    {
        SceneRenderer renderer = window.Renderer;
        var background = new Raylib_cs.Color(140, 180, 220, 255);
        var samples = new[] { new List<double>(), new List<double>(), new List<double>() };
        var calls = new int[2];
        var triangles = new int[2];
        // Past the frames a scene is watched before it is merged, so the batched side is merged from the first sample.
        renderer.StaticBatching = true;
        for (int f = 0; f < BatchPlan.WatchFrames + 10; f++) runtime.Step(1f / 60f);
        ViewPose view = window.View;
        // The three sides take turns frame by frame, so a busy machine weighs on each alike.
        for (int f = 0; f < Rounds * FramesPerRound * 3; f++)
        {
            int side = f % 3;
            renderer.StaticBatching = side == 0;
            long t0 = Stopwatch.GetTimestamp();
            if (side < 2) runtime.Step(1f / 60f);
            else Frame(bareRenderer, barePresenter, device, view, background, window.Decorations);
            samples[side].Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            if (side < 2)
            {
                calls[side] = renderer.DrawCallCount;
                triangles[side] = renderer.TriangleCount;
            }
        }
        renderer.StaticBatching = true;
        double on = Median(samples[0]), off = Median(samples[1]), empty = Median(samples[2]);
        Figures.Print(name + " batched frame median", on, "us", "F1", Figures.BlockSpread(samples[0]));
        Figures.Print(name + " unbatched frame median", off, "us", "F1", Figures.BlockSpread(samples[1]));
        Figures.Print(name + " frame ratio", on / off, "x", "F3");
        Figures.Print(name + " empty-scene frame median", empty, "us", "F1", Figures.BlockSpread(samples[2]));
        Figures.Print(name + " scene-drawing ratio", (on - empty) / Math.Max(1.0, off - empty), "x", "F3");
        Figures.Print(name + " batched draw calls", calls[0], "per eye", "F0");
        Figures.Print(name + " unbatched draw calls", calls[1], "per eye", "F0");
        Figures.Print(name + " batched triangles", triangles[0], "per eye", "F0");
        Figures.Print(name + " unbatched triangles", triangles[1], "per eye", "F0");
        if (calls[1] > calls[0])
            Figures.Print(name + " time per draw call saved", (off - on) / ((calls[1] - calls[0]) * (device == DisplayDevice.None ? 1 : 2)), "us", "F1");
    }

    private static void Frame(SceneRenderer renderer, StereoPresenter presenter, DisplayDevice device, in ViewPose view, Raylib_cs.Color background, IViewOverlay overlay)
    {
        Raylib.BeginDrawing();
        renderer.BeginFrame();
        presenter.Present(device, view, 0.064f, background, overlay);
        Raylib.EndDrawing();
    }

    private static double Median(List<double> samples)
    {
        var sorted = new List<double>(samples);
        sorted.Sort();
        return sorted[sorted.Count / 2];
    }
}
