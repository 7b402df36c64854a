/*
 * Puts one fault at a time into a running scene, from the motion sensors, a camera, the frame
 * length, missing component references or a corrupt model, and checks that the scene keeps going.
 * The sensor, camera and component tests hand their fault as a callback to Survives, which warms
 * the scene up, applies the callback before each of 120 frames and compares counts of logged
 * problems. The frame-length and model tests step their frames themselves. Each test case builds
 * its own runtime, so no log or scene state carries over.
 */
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Core.Scenes;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Robustness;

/// <summary>
/// Faults a device, a frame or a careless scene can bring, each in a small scene: at most a few clear log lines
/// (none repeated every frame), a defined fallback, no exception and every transform a number.
/// </summary>
public class FaultTableTests
{
    /// <summary>A motion source that reports for a while and then never again, as a sensor that stops.</summary>
    private sealed class StoppingSource(IMotionSource inner, double stopAt) : IMotionSource
    {
        public bool HasGyroscope => inner.HasGyroscope;

        public bool TryRead(double time, out MotionReading reading)
        {
            // Still read after the stop, because the out parameter needs a value; the time alone
            // decides the answer, and the inner result is dropped.
            inner.TryRead(time, out reading);
            return time < stopAt;
        }
    }

    /// <summary>Runs a fault for two seconds after one second of normal running, then checks the rules on its warnings and errors.</summary>
    private static void Survives(TestRuntime t, Action<int> fault, int maxLines = 3)
    {
        // Lines logged while loading and in this first second are in the count below, so they are
        // not charged to the fault.
        t.RunFor(1f);
        int before = Problems(t).Count;
        for (int i = 0; i < 60; i++)
        {
            fault(i);
            t.Run(1);
        }
        // Splits the run in two: the first 60 frames may log new problems, the last 60 may not.
        // With 2 lines before and 4 here, ending on 4 passes, but ending on 5 fails the last check
        // even though 3 new lines are within the default maxLines.
        int middle = Problems(t).Count;
        for (int i = 60; i < 120; i++)
        {
            fault(i);
            t.Run(1);
        }
        List<string> lines = Problems(t);
        Assert.Null(Checks.HookException(t.Log));
        Assert.Null(Checks.NonFiniteTransform(t.Scene));
        Assert.True(lines.Count - before <= maxLines, "too many lines:\n" + string.Join("\n", lines.Skip(before)));
        Assert.True(lines.Count == middle, "lines repeated every frame:\n" + string.Join("\n", lines.Skip(middle)));
    }

    /// <summary>
    /// Counts each level other than Information, so warnings use up the allowance just as errors
    /// do.
    /// </summary>
    private static List<string> Problems(TestRuntime t) => t.Log.Entries.Where(e => e.Level != LogLevel.Information).Select(e => e.Text).ToList();

    private static TestRuntime Scene(string name, IMotionSource source)
    {
        var t = new TestRuntime();
        // Set before the load, so the scene has this source from its first frame.
        t.Runtime.MotionSensors.Source = source;
        Assert.True(t.Runtime.LoadSceneNow(name), string.Join("\n", t.Log.Lines));
        return t;
    }

    /// <summary>
    /// Pairs two scenes with five faults, ten cases; a name added here needs a case in the switch
    /// below, or it runs as "sensor stops".
    /// </summary>
    public static TheoryData<string, string> SensorFaults()
    {
        var data = new TheoryData<string, string>();
        foreach (string scene in new[] { "walking", "tracking" })
            foreach (string fault in new[] { "NaN attitude", "infinite gravity", "NaN user acceleration", "huge acceleration", "sensor stops" })
                data.Add(scene, fault);
        return data;
    }

    [Theory]
    [MemberData(nameof(SensorFaults))]
    public void SensorFault_SceneRunsOnWithFiniteTransforms(string scene, string fault)
    {
        var motion = new ScriptedMotion();
        TestRuntime t = Scene(scene, motion);
        Survives(t, _ =>
        {
            switch (fault)
            {
                case "NaN attitude": motion.Attitude = new Quat(float.NaN, 0f, 0f, 1f); break;
                case "infinite gravity": motion.Gravity = new Vec3(0f, float.NegativeInfinity, 0f); break;
                case "NaN user acceleration": motion.UserAcceleration = new Vec3(float.NaN, float.NaN, float.NaN); break;
                // Finite, but close to the float maximum of about 3.4e38, so doubling or squaring
                // it gives infinity.
                case "huge acceleration": motion.UserAcceleration = new Vec3(0f, 3e38f, 0f); break;
                // Swaps the source once: after the first fault frame it is no longer the scripted
                // one, so later frames skip this. The stop time is the time of the swap, so reads
                // from then on return false.
                default: if (t.Runtime.MotionSensors.Source == motion) t.Runtime.MotionSensors.Source = new StoppingSource(motion, t.Runtime.Time.Now); break;
            }
        });
    }

    [Theory]
    [InlineData("changes size")]
    [InlineData("stops")]
    [InlineData("fails to start")]
    public void CameraFault_TrackingSceneRunsOn(string fault)
    {
        // A start failure has to be set up here, before the scene loads, and not in the per-frame
        // callback.
        var camera = new ScriptedCamera("Back") { FailToStart = fault == "fails to start" ? "the device is busy" : null };
        var t = new TestRuntime();
        t.Runtime.CameraDevices.AddSource(camera);
        t.Runtime.MotionSensors.Source = new ScriptedMotion();
        Assert.True(t.Runtime.LoadSceneNow("tracking"));
        camera.DeliverSolid(64, 48, new Rgba32(90, 90, 90, 255));
        Survives(t, i =>
        {
            switch (fault)
            {
                // Gives widths from 16 to 256 and heights from 12 to 132; frame 8 is 56 by 102. As
                // 7 and 5 share no factor, the size pairs repeat only after 35 frames. The other
                // two faults need no step here: "stops" simply gets no picture after the first
                // one.
                case "changes size": camera.DeliverSolid(16 + i % 7 * 40, 12 + i % 5 * 30, new Rgba32((byte)i, 80, 80, 255)); break;
            }
        });
    }

    public static TheoryData<string, float> FrameTimes()
    {
        var data = new TheoryData<string, float>();
        // Takes the names from the shipped scenes, so a newly shipped scene is tested without a
        // change here.
        foreach (string scene in TestRuntime.ShippedScenes().Names)
            foreach (float dt in new[] { 5f, 0f })
                data.Add(scene, dt);
        return data;
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void FrameTime_LongOrZero_EveryShippedSceneRunsOn(string scene, float frameTime)
    {
        TestRuntime t = Scene(scene, new SimulatedPhone());
        // Held through the whole run, so that input is active during the odd frames.
        t.Input.Hold(Walkthrough.Platform.Input.KeyCode.W);
        // Twenty frames of 5 or 0 seconds, then thirty of the default length to show that the
        // scene recovers. No error at all is allowed afterwards, while warnings are not counted.
        for (int i = 0; i < 20; i++) t.Run(1, frameTime);
        t.Run(30);
        Assert.Null(Checks.HookException(t.Log));
        Assert.Null(Checks.NonFiniteTransform(t.Scene));
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
    }

    public static TheoryData<string> ComponentTypes()
    {
        var data = new TheoryData<string>();
        foreach (string name in new TestRuntime().Runtime.ComponentTypes.Names)
            if (!name.StartsWith("Walkthrough.Tests", StringComparison.Ordinal)) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ComponentTypes))]
    public void Component_EveryReferenceMissing_RunsWithoutRepeatingItself(string type)
    {
        var catalog = new SceneCatalog();
        // Gives the subject its type and no other field, so its references stay unset. The doubled
        // dollar sign makes only the double braces a placeholder and leaves the single ones as
        // JSON.
        catalog.AddText("bare", $$"""
            {
              "objects": [
                { "name": "Floor", "position": [0, -0.5, 0], "scale": [20, 1, 20], "components": [ { "type": "BoxCollider" } ] },
                { "name": "Eye", "tag": "MainCamera", "position": [0, 1.6, -3], "components": [ { "type": "Camera" } ] },
                { "name": "Subject", "position": [0, 0.1, 0], "components": [ { "type": "{{type}}" } ] }
              ]
            }
            """);
        var t = new TestRuntime(catalog);
        t.Runtime.MotionSensors.Source = new SimulatedPhone();
        Assert.True(t.Runtime.LoadSceneNow("bare"), string.Join("\n", t.Log.Lines));
        // The callback does nothing, because the bare scene is itself the fault.
        Survives(t, _ => { }, maxLines: 4);
    }

    [Fact]
    public void CorruptModel_OneLineAndAStandIn()
    {
        string root = Path.Combine(Path.GetTempPath(), "walkthrough-faults-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // OBJ vertex numbers start at 1 and three vertices are given, so the face's 99 names none.
        File.WriteAllText(Path.Combine(root, "bad.obj"), "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 99\n");
        try
        {
            var catalog = new SceneCatalog();
            catalog.AddText("model", """
                { "objects": [
                    { "name": "Eye", "tag": "MainCamera", "position": [0, 1.6, -3], "components": [ { "type": "Camera" } ] },
                    { "name": "Vase", "components": [ { "type": "Renderer", "Model": "bad.obj" }, { "type": "MeshCollider" } ] } ] }
                """);
            // Built without TestRuntime to point the assets directory at the temporary folder and
            // to attach a log of its own.
            var options = WalkthroughComponents.Register(new RuntimeOptions { Scenes = catalog, AssetsDirectory = root });
            var log = new MemoryLogSink();
            options.LogSinks.Add(log);
            var runtime = new Runtime(options);
            Assert.True(runtime.LoadSceneNow("model"));
            for (int i = 0; i < 30; i++) runtime.Step(1f / 60f);
            Assert.Null(Checks.HookException(log));
            // Exactly one line, although both a renderer and a collider sit on the object and 30
            // frames have run.
            Assert.Single(log.Lines, l => l.Contains("'bad.obj'") && l.Contains("stand-in"));
            Assert.Null(runtime.Models.Get("bad.obj"));
        }
        finally
        {
            // In a finally block, so the folder goes even when an assertion fails.
            Directory.Delete(root, recursive: true);
        }
    }
}
