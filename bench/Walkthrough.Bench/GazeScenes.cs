using Walkthrough.Platform;
using Walkthrough.Platform.Mathematics;
using Walkthrough.Platform.Scenes;

namespace Walkthrough.Bench;

/// <summary>The shipped gaze scene: the gaze pointer, waypoints and walkable floor running headless.</summary>
public static class GazeScenes
{
    /// <summary>The "waypoints" scene, the gaze resting on the floor between markers; then the gaze sweeping over markers and floor.</summary>
    public static void Waypoints()
    {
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
