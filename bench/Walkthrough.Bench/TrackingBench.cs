using Walkthrough.Core;
using Walkthrough.Core.Scenes;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Tracking;

namespace Walkthrough.Bench;

/// <summary>The camera-image yaw step at the feed size the tracker asks for, and the tracking scene in accelerometer mode.</summary>
public static class TrackingBench
{
    /// <summary>Runs every tracking benchmark.</summary>
    public static void Run()
    {
        DetectYaw32();
        AccelerometerScene();
    }

    /// <summary>The shipped tracking scene on a phone without a gyroscope, turning in front of its 30 images-per-second camera.</summary>
    public static void AccelerometerScene()
    {
        var options = WalkthroughComponents.Register(new RuntimeOptions
        {
            Scenes = SceneCatalog.FromDirectory(Path.Combine(AppContext.BaseDirectory, "scenes")),
        });
        var runtime = new Runtime(options);
        var phone = new SimulatedPhone { HasGyroscope = false };
        runtime.MotionSensors.Source = phone;
        runtime.CameraDevices.AddSource(new SimulatedPhoneCamera(phone));
        if (!runtime.LoadSceneNow("tracking")) throw new InvalidOperationException("the tracking scene did not load");
        runtime.Drawing += () => phone.Heading += 0.5f;
        FrameBench.Run("tracking-scene-accelerometer", runtime);
    }

    /// <summary>DetectYaw on alternating 32 × 32 images that differ by a sideways move, as a turning phone's camera gives them.</summary>
    public static void DetectYaw32()
    {
        const int size = 32;
        var runtime = new Runtime(WalkthroughComponents.Register(new RuntimeOptions()));
        Scene scene = runtime.NewScene("bench");
        SceneObject rig = scene.CreateObject("Rig");
        SceneObject head = scene.CreateObject("Head", rig.Transform);
        AcceleroGyro gyro = head.AddComponent<AcceleroGyro>();
        gyro.Enabled = false;
        gyro.ObjectRotation = rig;

        var rng = new Random(5);
        var texture = new byte[size * size * 2];
        rng.NextBytes(texture);
        Rgba32[] a = Image(texture, size, 0);
        Rgba32[] b = Image(texture, size, 3);
        bool flip = false;
        FrameBench.Measure("tracking-detectyaw-32x32", () =>
        {
            flip = !flip;
            gyro.DetectYaw(flip ? a : b, size, size, 1f / 60f);
        });
    }

    private static Rgba32[] Image(byte[] texture, int size, int offset)
    {
        var pixels = new Rgba32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                byte v = texture[y * size * 2 + x + offset];
                pixels[y * size + x] = new Rgba32(v, v, v);
            }
        return pixels;
    }
}
