using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Core.Scenes;

namespace Walkthrough.Bench;

/// <summary>The shipped gaze scene: the gaze pointer, waypoints and walkable floor running headless.</summary>
public static class GazeScenes
{
    /// <summary>The "waypoints" scene, the gaze resting on the floor between markers; then the gaze sweeping over markers and floor.</summary>
    public static void Waypoints()
    {
        FirstFrame();
        FrameBench.Run("gaze-waypoints-still", Load(out _));
        Runtime sweeping = Load(out SceneObject head);
        float yaw = 0f;
        sweeping.Drawing += () =>
        {
            yaw = (yaw + 0.7f) % 360f;
            head.Transform.LocalRotation = Rotation.Euler(25f, yaw, 0f);
        };
        FrameBench.Run("gaze-waypoints-sweeping", sweeping);
    }

    /// <summary>The scene's load (its surface bakes there) and its first frame, each the best of five fresh loads.</summary>
    private static void FirstFrame()
    {
        string scenes = AssetStore.Locate("scenes") ?? throw new InvalidOperationException("no scenes/ folder found");
        double load = double.PositiveInfinity, first = double.PositiveInfinity;
        for (int i = 0; i < 5; i++)
        {
            var runtime = new Runtime(WalkthroughComponents.Register(new RuntimeOptions { Scenes = SceneCatalog.FromDirectory(scenes), AssetsDirectory = AssetStore.Locate("assets") }));
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (!runtime.LoadSceneNow("waypoints")) throw new InvalidOperationException("the waypoints scene did not load");
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            runtime.Step(1f / 60f);
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            load = Math.Min(load, FrameBench.Microseconds(t1 - t0) / 1000);
            first = Math.Min(first, FrameBench.Microseconds(t2 - t1) / 1000);
            runtime.Dispose();
        }
        Figures.Print("gaze-waypoints load", load, "ms", "F2");
        Figures.Print("gaze-waypoints first frame", first, "ms", "F2");
    }

    private static Runtime Load(out SceneObject head)
    {
        string scenes = AssetStore.Locate("scenes") ?? throw new InvalidOperationException("no scenes/ folder found");
        var runtime = new Runtime(WalkthroughComponents.Register(new RuntimeOptions { Scenes = SceneCatalog.FromDirectory(scenes), AssetsDirectory = AssetStore.Locate("assets") }));
        if (!runtime.LoadSceneNow("waypoints")) throw new InvalidOperationException("the waypoints scene did not load");
        head = runtime.Scene.Find("Player/Head") ?? throw new InvalidOperationException("the waypoints scene has no Player/Head");
        // The bench aims the head itself; the view controllers (and the gyroscope's per-frame log line) stay out of the measurement.
        runtime.Step(1f / 60f);
        head.GetComponent<Walkthrough.Tracking.GyroRotation>()!.Enabled = false;
        head.GetComponent<Walkthrough.Tracking.AcceleroGyro>()!.Enabled = false;
        head.Transform.LocalRotation = Rotation.Euler(30f, 0f, 0f);
        return runtime;
    }
}
