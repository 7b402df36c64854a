using Walkthrough.Core;
using Walkthrough.Locomotion;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Tests.Devices;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Locomotion;

/// <summary>The step detector samples at 60 per second of sensor time, whatever the frame rate.</summary>
public class StepDetectorFrameRateTests
{
    private static readonly string[] walks =
    {
        "female-167-70_walk1-100-10.txt", "female-167-70_walk2-100-10.txt", "female-167-70_walk3-100-10.txt",
        "female-167-70_walk4-100-10.txt", "male-180-78_walk1-100-10.txt", "male-180-78_walk2-100-10.txt",
        "male-180-78_walk3-100-10.txt", "male-180-78_walk4-100-10.txt",
        "female-168.0-70.0_Walk2Combined-100-100.txt", "female-168.0-70.0_Walk2Separated-100-100.txt",
    };

    public static TheoryData<string> Walks()
    {
        var data = new TheoryData<string>();
        foreach (string w in walks) data.Add(w);
        return data;
    }

    [Theory]
    [MemberData(nameof(Walks))]
    public void StepReplay_AnyFrameRate_CountsTheSameStepsAsAt60(string walk)
    {
        RecordingReplay recording = RecordingReplay.Open(TestData.Path(walk));
        int at60 = StepReplay.Run(recording, 60, recording.Duration).StepTimes.Count;
        foreach (int fps in new[] { 30, 90, 120, 144 })
        {
            int found = StepReplay.Run(RecordingReplay.Open(TestData.Path(walk)), fps, recording.Duration).StepTimes.Count;
            Assert.True(Math.Abs(found - at60) <= at60 * 0.03, $"{walk} at {fps} fps: {found} steps, {at60} at 60 fps");
        }
    }

    [Fact]
    public void StepDetector_At60Fps_OneSamplePerFrameFromThatFramesReading()
    {
        // At 60 frames per second the rule sees exactly what a per-frame detector sees: this frame's reading,
        // once, and the same steps as the per-frame reference.
        RecordingReplay recording = RecordingReplay.Open(TestData.Path("female-168.0-70.0_Walk2Combined-100-100.txt"));
        var t = TestRuntime.WithScene("""{ "name": "steps", "objects": [ { "name": "Detector", "components": [ { "type": "StepDetector" } ] } ] }""");
        t.Runtime.MotionSensors.Source = recording;
        StepDetector detector = t.Scene.Find("Detector")!.GetComponent<StepDetector>()!;
        var reference = new StepCounter();
        int frames = (int)(recording.Duration * 60) - 1;
        for (int i = 0; i < frames; i++)
        {
            long before = detector.SampleCount;
            t.Run(1);
            MotionSensors s = t.Runtime.MotionSensors;
            float perFrame = Vec3.Dot(s.UserAcceleration, -s.Gravity);
            Assert.Equal(before + 1, detector.SampleCount);
            Assert.Equal(perFrame, detector.RawSample);
            reference.Add(perFrame, 1f / 60f);
            Assert.Equal(reference.Steps, detector.DetectedStepCount);
        }
        Assert.InRange(detector.DetectedStepCount, 97, 103);
    }

    [Fact]
    public void StepDetector_LongFrame_TakesEveryTickAndReportsItsStepsInThatFrame()
    {
        var t = TestRuntime.WithScene("""{ "name": "steps", "objects": [ { "name": "Detector", "components": [ { "type": "StepDetector", "filterNumSamplesToAverage": 1 } ] } ] }""");
        t.Runtime.MotionSensors.Source = new SquareWalk(stepsPerSecond: 2);
        StepDetector detector = t.Scene.Find("Detector")!.GetComponent<StepDetector>()!;
        var frames = new List<long>();
        StepDetector.AddStepAction(t.Runtime, () => frames.Add(t.Runtime.Time.FrameCount));
        t.Run(10, 0.25f);
        Assert.Equal(150, detector.SampleCount); // 2.5 s at 60 per second
        Assert.Equal(5, detector.DetectedStepCount);
        Assert.Equal(frames.Count, frames.Distinct().Count()); // one step per half second: each in the frame of its tick
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StepDetector_OffForTwoSecondsMidWalk_TakesOnlyTheFramesItRanFor(bool deactivateObject)
    {
        // A detector that is off gets no frame calls: back on, it takes one sample per frame from then on, not the
        // readings of the frames it was off for, and counts the steps a per-frame detector run on those frames counts.
        RecordingReplay recording = RecordingReplay.Open(TestData.Path("female-168.0-70.0_Walk2Combined-100-100.txt"));
        var t = TestRuntime.WithScene("""{ "name": "steps", "objects": [ { "name": "Detector", "components": [ { "type": "StepDetector" } ] } ] }""");
        t.Runtime.MotionSensors.Source = recording;
        StepDetector detector = t.Scene.Find("Detector")!.GetComponent<StepDetector>()!;
        var reference = new StepCounter();
        int frames = (int)(recording.Duration * 60) - 1;
        for (int i = 0; i < frames; i++)
        {
            bool on = i < 600 || i >= 720;
            if (deactivateObject) detector.SceneObject.SetActive(on);
            else detector.Enabled = on;
            long before = detector.SampleCount;
            float since = detector.TimeSinceLastDetectedStep;
            t.Run(1);
            if (!on) continue;
            MotionSensors s = t.Runtime.MotionSensors;
            float perFrame = Vec3.Dot(s.UserAcceleration, -s.Gravity);
            Assert.Equal(before + 1, detector.SampleCount);
            Assert.Equal(perFrame, detector.RawSample);
            if (detector.TimeSinceLastDetectedStep != 0f) Assert.Equal(since + 1f / 60f, detector.TimeSinceLastDetectedStep, 4);
            reference.Add(perFrame, 1f / 60f);
            Assert.Equal(reference.Steps, detector.DetectedStepCount);
        }
    }

    [Fact]
    public void WalkingScene_SameRecordingAt30And120Fps_CoversTheSameDistance()
    {
        // The scene's jump threshold (2.5 g) lies above the recordings' largest upward acceleration (2.1 g), so the
        // distance is the steps' alone; the jump test reads the sensors per physics step and follows the frame rate.
        static float Walked(int fps)
        {
            var t = new TestRuntime();
            t.Runtime.MotionSensors.Source = RecordingReplay.Open(TestData.Path("female-168.0-70.0_Walk2Combined-100-100.txt"));
            Assert.True(t.Runtime.LoadSceneNow("walking"));
            SceneObject player = t.Scene.Find("WalkInPlace/Player")!;
            Vec3 start = player.Transform.Position;
            t.RunFor(30f, 1f / fps);
            return ((player.Transform.Position - start) with { Y = 0f }).Length();
        }

        float slow = Walked(30), fast = Walked(120);
        Assert.True(slow > 5f, $"walked {slow} m at 30 fps");
        Assert.InRange(fast / slow, 0.95f, 1.05f);
    }

    /// <summary>Upward user acceleration of +1 g then −1 g, one cycle per step.</summary>
    private sealed class SquareWalk(double stepsPerSecond) : IMotionSource
    {
        public bool HasGyroscope => true;

        public bool TryRead(double time, out MotionReading reading)
        {
            double phase = time * stepsPerSecond % 1.0;
            float up = phase < 0.5 ? 1f : -1f;
            reading = MotionReading.FromParts(Quat.Identity, new Vec3(0f, -1f, 0f), new Vec3(0f, up, 0f));
            return true;
        }
    }
}
