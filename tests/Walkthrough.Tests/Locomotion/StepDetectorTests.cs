/*
 * Pins down how StepDetector turns upward acceleration into step events: which samples become
 * steps, how the filter and the moving threshold behave, what the simulation key does and which
 * listeners are called. The Rig helper loads a scene with a detector, feeds it scripted readings
 * and notes the time of each step event. Its Frame method sets the reading and then steps the
 * runtime, so a value takes effect in the same frame. Detected steps appear both in StepTimes and
 * in DetectedStepCount, while steps simulated with the key reach the listeners only.
 */
using Walkthrough.Locomotion;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Input;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Locomotion;

public class StepDetectorTests
{
    /// <summary>
    /// A filter length of 1 makes each raw sample a filtered sample, so the rule tests can give
    /// exact values without averaging in between.
    /// </summary>
    private const string OneDetector = """
        { "name": "steps", "objects": [ { "name": "Detector", "components": [ { "type": "StepDetector", "filterNumSamplesToAverage": 1 } ] } ] }
        """;

    private sealed class Rig
    {
        public readonly TestRuntime T;
        /// <summary>
        /// Gravity points straight down, so the Y part of the user acceleration is the detector's
        /// raw sample unchanged.
        /// </summary>
        public readonly ScriptedMotion Motion = new() { Gravity = new Vec3(0f, -1f, 0f) };
        public readonly StepDetector Detector;
        public readonly List<double> StepTimes = new();

        /// <summary>
        /// The scene must be loaded before AddStepAction, which registers with the runtime's
        /// current detector and does nothing when there is none.
        /// </summary>
        public Rig(string json = OneDetector)
        {
            T = TestRuntime.WithScene(json);
            T.Runtime.MotionSensors.Source = Motion;
            Detector = T.Scene.Find("Detector")!.GetComponent<StepDetector>()!;
            StepDetector.AddStepAction(T.Runtime, () => StepTimes.Add(T.Runtime.Time.Now));
        }

        /// <summary>One frame whose raw upward acceleration is <paramref name="up"/> g; at 1/60 s a frame is one sample.</summary>
        public void Frame(float up, float frameTime = 1f / 60f)
        {
            Motion.UserAcceleration = new Vec3(0f, up, 0f);
            T.Runtime.Step(frameTime);
        }
    }

    [Theory]
    [InlineData(new[] { 0.1f, 0.5f, -0.2f }, 1)]          // 0.1 not accepted, 0.5 accepted above threshold, -0.2 a step
    [InlineData(new[] { 0f, 0f, 0f, 0f, 0f }, 0)]           // a phone at rest
    [InlineData(new[] { -0.5f, -0.5f, -0.5f, -0.5f }, 1)]   // a constant below -0.35 g: one step, at the first sample
    [InlineData(new[] { -0.35f, -0.35f, -0.35f }, 0)]       // a change of exactly the minimum is not accepted
    [InlineData(new[] { -0.3f, -0.3f }, 0)]                 // a change below the minimum is not accepted
    [InlineData(new[] { 0.5f, 0.1f }, 0)]                   // a fall of 0.4 that stays above the threshold 0
    [InlineData(new[] { -1f, -0.5f }, 1)]                   // below the threshold but higher than the previous sample
    [InlineData(new[] { -1f, -0.5f, -1f }, 2)]              // falls again below the previous sample
    [InlineData(new[] { 0.5f, float.NaN, -0.2f }, 1)]       // a NaN sample is never accepted nor a step
    [InlineData(new[] { float.NaN, float.NaN }, 0)]
    public void StepRule_SampleSequence_YieldsSteps(float[] samples, int expectedSteps)
    {
        var rig = new Rig();
        // A frame of 0.25 s holds each value for 15 samples at 60 per second. That is longer than
        // the 0.2 s minimum interval, so only the value rule decides. Three values make 45
        // samples, too few to fill the first 50-sample window, so the threshold is still 0 in
        // those rows.
        foreach (float s in samples) rig.Frame(s, 0.25f);
        Assert.Equal(expectedSteps, rig.StepTimes.Count);
        Assert.Equal(expectedSteps, rig.Detector.DetectedStepCount);
    }

    /// <summary>
    /// The same values as the first row above, but one sample each. The step comes only 0.05 s
    /// after the start, which shows that the minimum interval does not hold back the first step.
    /// </summary>
    [Fact]
    public void StepRule_PartSequence_StepsOnTheThirdSample()
    {
        var rig = new Rig();
        rig.Frame(0.1f);
        rig.Frame(0.5f);
        Assert.Empty(rig.StepTimes);
        rig.Frame(-0.2f);
        Assert.Single(rig.StepTimes);
        Assert.Equal(0f, rig.Detector.TimeSinceLastDetectedStep);
    }

    [Theory]
    // samples from one step to the next candidate → whether that candidate is a step
    [InlineData(12, false)] // twelve 1/60 s ticks add up to exactly 0.2 s in float: not more than the minimum
    [InlineData(13, true)]
    public void StepRule_CandidateExactlyTheMinimumIntervalAfterAStep_IsDropped(int ticks, bool stepped)
    {
        var rig = new Rig();
        rig.Frame(0.5f);
        rig.Frame(-0.5f); // the first step: the timer starts again from 0
        Assert.Single(rig.StepTimes);
        // Running ticks - 1 frames here puts the candidate below exactly that many ticks after the
        // first step: 12 / 60 = 0.2 s is dropped, 13 / 60 = 0.217 s is accepted.
        for (int i = 1; i < ticks; i++) rig.Frame(0.5f); // accepted once, then unchanged: no candidate
        rig.Frame(-0.5f);

        Assert.Equal(stepped ? 2 : 1, rig.StepTimes.Count);
        // A dropped candidate leaves the timer running, hence 0.2 and not 0.
        Assert.Equal(stepped ? 0f : 0.2f, rig.Detector.TimeSinceLastDetectedStep);
    }

    [Fact]
    public void StepRule_CandidatesEveryTwoFrames_StepsMoreThanMinimumIntervalApart()
    {
        var rig = new Rig();
        // Candidates every second sample (1/30 s): the timer passes 0.2 s after 13 samples, so steps come 14 samples
        // (0.233 s) apart, and the dropped candidates in between do not reset the timer.
        for (int i = 0; i < 240; i++) rig.Frame(i % 2 == 0 ? 0.5f : -0.5f);
        // The first step falls on i = 1 and the others follow 14 frames apart, so the last is at 1
        // + 17 * 14 = 239, the final frame: 18 in all. The samples swing evenly around 0, which
        // keeps the threshold at 0 throughout.
        Assert.Equal(18, rig.StepTimes.Count);
        for (int i = 1; i < rig.StepTimes.Count; i++)
            Assert.Equal(14 / 60.0, rig.StepTimes[i] - rig.StepTimes[i - 1], 4);
    }

    /// <summary>
    /// The threshold is halfway between the window's extremes: (3 + -1) / 2 = 1. It changes only on
    /// the frame after the window is full, and the huge values on those frames show that their
    /// samples are left out; counting the 100 would give 49.5 in the first window or 50.2 in the
    /// second.
    /// </summary>
    [Fact]
    public void ThresholdWindow_After50Samples_IsMidpointSetOnThe51stFrame()
    {
        var rig = new Rig();
        for (int i = 0; i < 50; i++) rig.Frame(i == 10 ? 3f : i == 20 ? -1f : 0.2f, 1f / 60f);
        Assert.Equal(0f, rig.Detector.DynamicThreshold);
        rig.Frame(100f, 1f / 60f); // the 51st sample goes into no window
        Assert.Equal(1f, rig.Detector.DynamicThreshold);
        for (int i = 0; i < 50; i++) rig.Frame(0.4f, 1f / 60f);
        rig.Frame(-100f, 1f / 60f);
        Assert.Equal(0.4f, rig.Detector.DynamicThreshold, 5);
    }

    /// <summary>
    /// The filter averages separate blocks and not a sliding window, so nothing comes out until the
    /// fourth frame: (-0.2 - 0.6 - 0.6 - 0.2) / 4 = -0.4. That differs from 0 by more than 0.35 and
    /// lies below the threshold, so the block is one step.
    /// </summary>
    [Fact]
    public void BlockAverage_DefaultFourSamples_OneFilteredSampleEveryFourFrames()
    {
        var rig = new Rig("""{ "name": "steps", "objects": [ { "name": "Detector", "components": [ { "type": "StepDetector" } ] } ] }""");
        rig.Frame(-0.2f);
        rig.Frame(-0.6f);
        rig.Frame(-0.6f);
        Assert.Equal(0, rig.Detector.FilteredSampleCount);
        rig.Frame(-0.2f);
        Assert.Equal(1, rig.Detector.FilteredSampleCount);
        Assert.Equal(-0.4f, rig.Detector.FilteredSample, 5);
        Assert.Single(rig.StepTimes);
    }

    /// <summary>
    /// With a length of 0 taken as 1, three frames give three filtered samples. The warning must
    /// appear once, not once per frame.
    /// </summary>
    [Fact]
    public void FilterCount_BelowOne_TreatedAsOneWithOneWarning()
    {
        var rig = new Rig("""{ "name": "steps", "objects": [ { "name": "Detector", "components": [ { "type": "StepDetector", "filterNumSamplesToAverage": 0 } ] } ] }""");
        rig.Frame(0f);
        rig.Frame(-0.5f);
        rig.Frame(0f);
        Assert.Single(rig.StepTimes);
        Assert.Equal(3, rig.Detector.FilteredSampleCount);
        Assert.Single(rig.T.Log.Lines, l => l.Contains("filterNumSamplesToAverage is 0"));
    }

    [Fact]
    public void SimulationKey_UpArrow_FiresAtOnceWithoutTouchingTheStepClock()
    {
        var rig = new Rig();
        Assert.Equal(273, rig.Detector.SimulateStepsWithKey);
        rig.Frame(-0.5f); // a detected step
        Assert.Single(rig.StepTimes);
        rig.T.Input.Tap(KeyCode.UpArrow);
        // The reading is unchanged, so the rule finds no candidate here and the second event can
        // come only from the key. The clock therefore shows one frame since the detected step, and
        // DetectedStepCount stays at 1.
        rig.Frame(-0.5f);
        Assert.Equal(2, rig.StepTimes.Count);
        Assert.Equal(1f / 60f, rig.Detector.TimeSinceLastDetectedStep, 5);
        rig.Frame(-0.5f); // key released: no repeat
        Assert.Equal(2, rig.StepTimes.Count);
        Assert.Equal(1, rig.Detector.DetectedStepCount);
    }

    [Fact]
    public void SimulationKey_OtherKeyCode_FiresOnThatKeyOnly()
    {
        var rig = new Rig();
        rig.Detector.SimulateStepsWithKey = (int)KeyCode.Space;
        rig.T.Input.Tap(KeyCode.UpArrow);
        // A reading of 0 never makes a step by itself, so an event in this test must come from the
        // key.
        rig.Frame(0f, 0.1f);
        Assert.Empty(rig.StepTimes);
        rig.T.Input.Tap(KeyCode.Space);
        rig.Frame(0f, 0.1f);
        Assert.Single(rig.StepTimes);
    }

    /// <summary>
    /// Listeners behave as a multicast delegate: adding the same handler twice calls it twice, and
    /// each removal takes away one entry. The calls go 2, then 2 + 1 = 3, then stay at 3 once both
    /// entries are gone.
    /// </summary>
    [Fact]
    public void Listeners_AddedTwiceRemovedOnce_CalledOncePerStep()
    {
        var rig = new Rig();
        int calls = 0;
        StepHandler h = () => calls++;
        StepDetector.AddStepAction(rig.T.Runtime, h);
        StepDetector.AddStepAction(rig.T.Runtime, h);
        rig.Frame(-0.5f, 0.25f);
        Assert.Equal(2, calls);
        StepDetector.RemoveStepAction(rig.T.Runtime, h);
        // Going back up to 0.5 makes the next -0.5 a change again; repeating -0.5 would not be
        // accepted as a new sample.
        rig.Frame(0.5f, 0.25f);
        rig.Frame(-0.5f, 0.25f);
        Assert.Equal(3, calls);
        StepDetector.RemoveStepAction(rig.T.Runtime, h);
        StepDetector.RemoveStepAction(rig.T.Runtime, h); // nothing left to remove: unchanged
        rig.Frame(0.5f, 0.25f);
        rig.Frame(-0.5f, 0.25f);
        Assert.Equal(3, calls);
        Assert.Equal(3, rig.StepTimes.Count); // the rig's own listener stayed
    }

    [Fact]
    public void Listeners_InvokedInOrderAdded()
    {
        var rig = new Rig();
        var order = new List<int>();
        StepDetector.AddStepAction(rig.T.Runtime, () => order.Add(1));
        StepDetector.AddStepAction(rig.T.Runtime, () => order.Add(2));
        rig.Frame(-0.5f, 0.25f);
        Assert.Equal(new[] { 1, 2 }, order);
    }

    /// <summary>
    /// The detector loaded last becomes the runtime's shared instance, and AddStepAction reaches
    /// that one alone. Both detectors have the default key, yet one tap gives a single call because
    /// A has no listener.
    /// </summary>
    [Fact]
    public void TwoDetectors_AddStepAction_RegistersWithTheLastLoadedOnly()
    {
        var t = TestRuntime.WithScene("""
            { "name": "two", "objects": [
              { "name": "A", "components": [ { "type": "StepDetector" } ] },
              { "name": "B", "components": [ { "type": "StepDetector" } ] } ] }
            """);
        StepDetector a = t.Scene.Find("A")!.GetComponent<StepDetector>()!;
        StepDetector b = t.Scene.Find("B")!.GetComponent<StepDetector>()!;
        Assert.Same(b, StepDetector.instance(t.Runtime));
        int calls = 0;
        StepDetector.AddStepAction(t.Runtime, () => calls++);
        Assert.Null(a.OnStepDetected);
        Assert.NotNull(b.OnStepDetected);
        t.Input.Tap(KeyCode.UpArrow);
        t.Run(1);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// No frame runs after Destroy, so the shared instance must be cleared at once. Listeners added
    /// later are dropped without an error, and the destroyed detector's own list is left as it was.
    /// </summary>
    [Fact]
    public void SharedInstance_DetectorDestroyed_AddAndRemoveDoNothing()
    {
        var rig = new Rig();
        rig.Detector.SceneObject.Destroy();
        Assert.Null(StepDetector.instance(rig.T.Runtime));
        int calls = 0;
        StepDetector.AddStepAction(rig.T.Runtime, () => calls++);
        StepDetector.RemoveStepAction(rig.T.Runtime, () => calls++);
        Assert.Single(rig.Detector.OnStepDetected!.GetInvocationList()); // only the rig's listener from before
    }

    /// <summary>
    /// The shared instance belongs to a runtime, not to the process, so runtimes living side by
    /// side in one test run don't receive each other's listeners.
    /// </summary>
    [Fact]
    public void SharedInstance_TwoRuntimes_AreIndependent()
    {
        var first = new Rig();
        var second = new Rig();
        Assert.NotSame(StepDetector.instance(first.T.Runtime), StepDetector.instance(second.T.Runtime));
        first.Frame(-0.5f, 0.25f);
        Assert.Single(first.StepTimes);
        Assert.Empty(second.StepTimes);
    }

    /// <summary>
    /// With no listener added there is no handler to call, and the step must still be counted and
    /// the timer set back to 0.
    /// </summary>
    [Fact]
    public void NoListeners_StepStillResetsTheClock()
    {
        var t = TestRuntime.WithScene(OneDetector);
        var motion = new ScriptedMotion { Gravity = new Vec3(0f, -1f, 0f), UserAcceleration = new Vec3(0f, -0.5f, 0f) };
        t.Runtime.MotionSensors.Source = motion;
        t.Run(1);
        StepDetector d = t.Scene.Find("Detector")!.GetComponent<StepDetector>()!;
        Assert.Equal(1, d.DetectedStepCount);
        Assert.Equal(0f, d.TimeSinceLastDetectedStep);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Start_GyroscopePresent_SwitchesGyroscopeAndCompassOn(bool present, bool expectedOn)
    {
        var t = new TestRuntime();
        t.Runtime.MotionSensors.Source = new ScriptedMotion { HasGyroscope = present };
        // The sensor source is already in place here, since the detector looks for a gyroscope in
        // the first frame it runs. The compass follows the gyroscope: without one, both stay off.
        t.Runtime.NewScene("gyro").CreateObject("Detector").AddComponent<StepDetector>();
        t.Run(1);
        Assert.Equal(expectedOn, t.Runtime.MotionSensors.GyroscopeEnabled);
        Assert.Equal(expectedOn, t.Runtime.MotionSensors.CompassEnabled);
    }

    /// <summary>
    /// The sideways 5 g is at right angles to gravity and drops out of the projection, leaving 0.7.
    /// Reading the Y axis alone would give about 0.49 on this phone tilted by 45 degrees.
    /// </summary>
    [Fact]
    public void UpwardAcceleration_TiltedPhone_IsAlongNegatedGravity()
    {
        var rig = new Rig();
        Vec3 gravity = Vec3.Normalize(new Vec3(0f, -1f, -1f));
        rig.Motion.Gravity = gravity;
        rig.Motion.UserAcceleration = -gravity * 0.7f + new Vec3(5f, 0f, 0f);
        rig.T.Runtime.Step(0.1f);
        Assert.Equal(0.7f, rig.Detector.RawSample, 4);
    }
}
