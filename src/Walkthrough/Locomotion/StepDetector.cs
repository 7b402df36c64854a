using Walkthrough.Authoring;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Input;

namespace Walkthrough.Locomotion;

/// <summary>
/// Turns the phone's upward acceleration into step events while the user walks in place. It samples at a
/// fixed <see cref="SamplesPerSecond"/> of sensor time, the rate its rule was tuned for, whatever the frame
/// rate: each frame it takes every tick that has passed since the previous frame, in order, reading the
/// sensors' history at the tick's time (ticks pass on the sensors' settled timeline, which for a phone whose
/// readings come over the network runs behind the frame by as much as they come in late). Per tick it takes one raw sample (user acceleration along the upward
/// direction, in g), averages <see cref="filterNumSamplesToAverage"/> samples into one filtered sample, and
/// applies the step rule against a threshold that is the mid-point of the last 50-sample window. At 60 frames
/// per second every frame is one tick, so the rule sees one sample per frame. The detector whose load hook
/// ran last is the program's shared instance (kept in the runtime); listeners register with
/// <see cref="AddStepAction"/>.
/// </summary>
public sealed class StepDetector : Component
{
#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>Shortest time between two detected steps, in seconds.</summary>
    public const float stepIntervalMin = 0.2f;

    /// <summary>Samples the rule takes per second of sensor time.</summary>
    public const int SamplesPerSecond = 60;

    // The tick length as a 60 Hz frame loop adds it (a float frame time), so ticks meet frames at 60 fps.
    private static readonly double tickInterval = 1f / SamplesPerSecond;

    // A frame never takes more ticks than the sensors' history holds for it (MaxFrameTime 1/3 s is 20 ticks).
    private const int MaxTicksPerFrame = 30;

    [Tooltip("Recommended to leave at default. This is a smooth factor to remove noise, higher values incease latency but lower noise, lower values decrease latency but increase noise.")]
    public int filterNumSamplesToAverage = 4;

    [Tooltip("This is essentially a sensitivity setting.  Lower values is MORE sensitive, higher values is LESS sensitive.  .35 is the recommended setting")]
    public float stepMinThreshold = 0.35f;
#pragma warning restore IDE1006

    [Tooltip("In the editor, hitting this key on your keyboard will simulate a step and fire the OnStepDetected registered functions.  Use this to test your game in the editor with the WIP controllers")]
    public int SimulateStepsWithKey = 273;

    private int filterNumSamples;
    private float filterTotalX;
    private readonly int dynamicThresholdNumSamplesToUpdate = 50;
    private int dynamicThresholdNumSamples;
    private float curMin = float.PositiveInfinity;
    private float curMax = float.NegativeInfinity;
    private float dynamicThreshold;
    private float stepSampleOld;
    private float stepSampleNew;
    private float timeSinceLastDetectedStep = 10f;

    private int tickSourceVersion = -1;
    private long nextTick;
    private Vec3 tickGravity;

    /// <summary>Called after every tick, for tools that watch the signal (the step plot); null costs nothing.</summary>
    public event Action<StepDetector>? SampleTaken;

    /// <summary>The step event: every entry is called once per detected or simulated step, in the order added.</summary>
    public StepHandler? OnStepDetected;

    /// <summary>The latest tick's raw sample: user acceleration along the upward direction, in g.</summary>
    public float RawSample { get; private set; }

    /// <summary>Sensor time of the latest tick, seconds on the motion source's clock.</summary>
    public double SampleTime { get; private set; }

    /// <summary>How many ticks (raw samples) have been taken so far.</summary>
    public long SampleCount { get; private set; }

    /// <summary>The most recent filtered (block-averaged) sample, in g.</summary>
    public float FilteredSample { get; private set; }

    /// <summary>How many filtered samples have been taken so far.</summary>
    public long FilteredSampleCount { get; private set; }

    /// <summary>The current threshold, in g: mid-point of the last completed window (0 before the first).</summary>
    public float DynamicThreshold => dynamicThreshold;

    /// <summary>How many steps the step rule has detected (simulated steps not counted).</summary>
    public long DetectedStepCount { get; private set; }

    /// <summary>Seconds since the last detected step (10 at the start).</summary>
    public float TimeSinceLastDetectedStep => timeSinceLastDetectedStep;

#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>The program's shared step detector, or null when none was loaded or it has been destroyed.</summary>
    public static StepDetector? instance(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Module<SharedStepDetector>().Current;
    }
#pragma warning restore IDE1006

    /// <summary>Registers <paramref name="h"/> with the shared detector's step event; does nothing when there is none.</summary>
    public static void AddStepAction(Runtime runtime, StepHandler h)
    {
        StepDetector? d = instance(runtime);
        if (d == null) return;
        d.OnStepDetected += h;
    }

    /// <summary>Removes the most recent registration of <paramref name="h"/> from the shared detector; does nothing when there is none.</summary>
    public static void RemoveStepAction(Runtime runtime, StepHandler h)
    {
        StepDetector? d = instance(runtime);
        if (d == null) return;
        d.OnStepDetected -= h;
    }

    protected override void OnLoad()
    {
        Runtime.Module<SharedStepDetector>().Current = this;
    }

    protected override void OnEnabled()
    {
        // Switched off it got no frame calls: it does not catch up on the readings of that time, but ticks again
        // from its next frame on as after a new source.
        tickSourceVersion = -1;
    }

    protected override void OnStart()
    {
        MotionSensors sensors = Runtime.MotionSensors;
        if (sensors.GyroscopePresent)
        {
            sensors.GyroscopeEnabled = true;
            sensors.CompassEnabled = true;
        }
    }

    protected override void OnFrame()
    {
        MotionSensors sensors = Runtime.MotionSensors;
        if (tickSourceVersion != sensors.SourceVersion)
        {
            // A new source (or the first frame): tick from the first grid point after the previous frame's reading.
            tickSourceVersion = sensors.SourceVersion;
            nextTick = (long)Math.Floor((sensors.PreviousSettledTime + MotionSensors.SameInstant) / tickInterval) + 1;
        }
        double now = sensors.SettledTime + MotionSensors.SameInstant;
        long lastTick = (long)Math.Floor(now / tickInterval);
        if (lastTick - nextTick >= MaxTicksPerFrame) nextTick = lastTick - MaxTicksPerFrame + 1;
        for (; nextTick <= lastTick; nextTick++) Sample(sensors, nextTick * tickInterval);

        if (Runtime.Input.GetKeyDown((KeyCode)SimulateStepsWithKey) && OnStepDetected != null)
            OnStepDetected();
    }

    /// <summary>One tick of the rule: the sample at <paramref name="sensorTime"/>, the threshold window, the block average and the step rule.</summary>
    private void Sample(MotionSensors sensors, double sensorTime)
    {
        timeSinceLastDetectedStep += (float)tickInterval;

        MotionReading reading = sensors.SampleAt(sensorTime);
        tickGravity = reading.Gravity;
        float raw = GetUpwardsAcceleration(reading.UserAcceleration);
        RawSample = raw;
        SampleTime = sensorTime;
        SampleCount++;

        if (dynamicThresholdNumSamples < dynamicThresholdNumSamplesToUpdate)
        {
            dynamicThresholdNumSamples++;
            if (raw > curMax) curMax = raw;
            if (raw < curMin) curMin = raw;
        }
        else
        {
            dynamicThreshold = (curMax + curMin) * 0.5f;
            curMin = float.PositiveInfinity;
            curMax = float.NegativeInfinity;
            dynamicThresholdNumSamples = 0;
        }

        int count = filterNumSamplesToAverage;
        if (count < 1)
        {
            Log.WarningOnce(this, count, static (d, n) => $"StepDetector on '{d.SceneObject.Path}': filterNumSamplesToAverage is {n}, but at least 1 sample is needed; averaging 1 sample instead.");
            count = 1;
        }
        filterTotalX += raw;
        filterNumSamples++;
        if (filterNumSamples >= count)
        {
            float filtered = filterTotalX / count;
            FilteredSample = filtered;
            FilteredSampleCount++;
            StepDetection(filtered);
            filterNumSamples = 0;
            filterTotalX = 0f;
        }
        SampleTaken?.Invoke(this);
    }

    /// <summary>The part of <paramref name="rawAccel"/> along the upward direction (against the tick's gravity), in g.</summary>
    private float GetUpwardsAcceleration(Vec3 rawAccel)
    {
        Vec3 g = tickGravity;
        return Vec3.Dot(rawAccel, -g);
    }

    /// <summary>The step rule for one filtered sample.</summary>
    private void StepDetection(float stepSampleResult)
    {
        float s = stepSampleResult;
        stepSampleOld = stepSampleNew;
        if (!(MathF.Abs(s - stepSampleNew) > stepMinThreshold)) return;
        stepSampleNew = s;
        if (!(s < dynamicThreshold && s < stepSampleOld)) return;
        if (!(timeSinceLastDetectedStep > stepIntervalMin)) return;
        timeSinceLastDetectedStep = 0f;
        DetectedStepCount++;
        OnStepDetected?.Invoke();
    }
}
