using System.Diagnostics;
using Raylib_cs;
using Walkthrough.Core;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;

namespace Walkthrough.Bench;

/// <summary>
/// Static batching in the window: the frame time and draw calls per eye of the furnished scenes in each display mode,
/// with batching on and off in alternating rounds in one window, so both sides meet the same machine state.
/// Needs a display (run under xvfb-run -a on a server).
/// </summary>
public static class BatchingBench
{
    private const int Rounds = 6, FramesPerRound = 40;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Figures.Note("batching: skipped (no display; run under xvfb-run -a)");
            return;
        }
        ProgramDefaults.SilenceConsole();
        var settings = new HostSettings();
        // The program's window, where a software renderer's time goes mostly into pixels, and a small one, where the
        // cost per draw call shows.
        foreach ((int width, int height) in new[] { (settings.Width, settings.Height), (320, 180) })
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(width, height, "batching benchmark");
            try
            {
                foreach (string scene in new[] { "demo", "house" })
                {
                    if (!ProgramDefaults.Catalog.TryGet(scene, out _)) continue;
                    Runtime runtime = ProgramDefaults.Load(scene);
                    for (int i = 0; i < 30; i++) runtime.Step(1f / 60f);
                    using var renderer = new SceneRenderer(runtime);
                    using var presenter = new StereoPresenter(renderer, runtime.Display);
                    foreach (DisplayDevice device in new[] { DisplayDevice.None, DisplayDevice.Split, DisplayDevice.Cardboard })
                        Measure($"batching-{scene}-{HostSettings.DisplayModes.NameOf(device)}-{width}x{height}", runtime, renderer, presenter, device);
                    Figures.Note($"batching-{scene} merged {renderer.Batches.RendererCount} renderers into {renderer.Batches.Count} batches");
                }
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
    }

    private static void Measure(string name, Runtime runtime, SceneRenderer renderer, StereoPresenter presenter, DisplayDevice device)
    {
        Camera camera = runtime.Display.MainCamera ?? throw new InvalidOperationException("the scene has no main camera");
        // The viewer mode draws the lenses' field, as the program does.
        float fov = device == DisplayDevice.Cardboard
            ? LensGeometry.For(runtime.Display.Viewer, StereoTargetEye.Left, (float)(Raylib.GetRenderWidth() / 2) / Raylib.GetRenderHeight()).VerticalFieldOfView
            : camera.FieldOfView;
        var view = new ViewPose(camera.Transform.Position, camera.Transform.Rotation, fov, camera.NearClip, camera.FarClip);
        var background = new Raylib_cs.Color(140, 180, 220, 255);
        // The same frame with nothing in the scene: clearing, eye images, lens pass and the buffer swap.
        var bare = new Runtime(new RuntimeOptions().AddPlatform());
        bare.NewScene("empty");
        using var bareRenderer = new SceneRenderer(bare);
        using var barePresenter = new StereoPresenter(bareRenderer, bare.Display);
        var samples = new[] { new List<double>(), new List<double>(), new List<double>() };
        var calls = new int[2];
        var triangles = new int[2];
        // Past the frames a scene is watched before it is merged, so the batched side is merged from the first sample.
        renderer.StaticBatching = true;
        for (int f = 0; f < BatchPlan.WatchFrames + 10; f++) Frame(renderer, presenter, device, view, background);
        // The three sides take turns frame by frame, so a busy machine weighs on each alike.
        for (int f = 0; f < Rounds * FramesPerRound * 3; f++)
        {
            int side = f % 3;
            renderer.StaticBatching = side == 0;
            long t0 = Stopwatch.GetTimestamp();
            if (side < 2) Frame(renderer, presenter, device, view, background);
            else Frame(bareRenderer, barePresenter, device, view, background);
            samples[side].Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            if (side < 2)
            {
                calls[side] = renderer.DrawCallCount;
                triangles[side] = renderer.TriangleCount;
            }
        }
        renderer.StaticBatching = true;
        double on = Median(samples[0]), off = Median(samples[1]), empty = Median(samples[2]);
        Figures.Print(name + " batched frame median", on, "us", "F1");
        Figures.Print(name + " unbatched frame median", off, "us", "F1");
        Figures.Print(name + " frame ratio", on / off, "x", "F3");
        Figures.Print(name + " empty-scene frame median", empty, "us", "F1");
        Figures.Print(name + " scene-drawing ratio", (on - empty) / Math.Max(1.0, off - empty), "x", "F3");
        Figures.Print(name + " batched draw calls", calls[0], "per eye", "F0");
        Figures.Print(name + " unbatched draw calls", calls[1], "per eye", "F0");
        Figures.Print(name + " batched triangles", triangles[0], "per eye", "F0");
        Figures.Print(name + " unbatched triangles", triangles[1], "per eye", "F0");
        if (calls[1] > calls[0])
            Figures.Print(name + " time per draw call saved", (off - on) / ((calls[1] - calls[0]) * (device == DisplayDevice.None ? 1 : 2)), "us", "F1");
    }

    private static void Frame(SceneRenderer renderer, StereoPresenter presenter, DisplayDevice device, in ViewPose view, Raylib_cs.Color background)
    {
        Raylib.BeginDrawing();
        renderer.BeginFrame();
        presenter.Present(device, view, 0.064f, background, null);
        Raylib.EndDrawing();
    }

    private static double Median(List<double> samples)
    {
        samples.Sort();
        return samples[samples.Count / 2];
    }
}
