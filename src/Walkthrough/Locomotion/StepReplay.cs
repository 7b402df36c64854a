using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;

namespace Walkthrough.Locomotion;

/// <summary>
/// Runs a real <see cref="StepDetector"/> over a motion source in a headless runtime at a fixed frame
/// rate and keeps what it saw: every sample's raw value and threshold, every filtered sample, and the
/// times of the detected steps, all on the source's clock. The frame loop is the program's own, so the
/// frame rate acts as it does in a scene. For tuning walking in place on recordings (the <c>steps</c> command).
/// </summary>
public sealed class StepReplay
{
    /// <summary>Longest replay, seconds; a source that never ends stops here.</summary>
    public const double MaxDuration = 3600;

    private StepReplay(int framesPerSecond) => FramesPerSecond = framesPerSecond;

    /// <summary>The frame rate of the replay.</summary>
    public int FramesPerSecond { get; }

    /// <summary>Seconds of the source that were replayed.</summary>
    public double Duration { get; private set; }

    /// <summary>Whether the replay stopped at <see cref="MaxDuration"/> while the source still had readings.</summary>
    public bool StoppedAtLimit { get; private set; }

    /// <summary>The detector's sampling rate, samples per second (independent of the frame rate).</summary>
    public int SamplesPerSecond => StepDetector.SamplesPerSecond;

    /// <summary>Time of each sample, seconds.</summary>
    public List<double> SampleTimes { get; } = new();

    /// <summary>Each sample's raw value (upward user acceleration), g.</summary>
    public List<float> RawSamples { get; } = new();

    /// <summary>The threshold after each sample, g.</summary>
    public List<float> Thresholds { get; } = new();

    /// <summary>Times of the filtered samples, seconds.</summary>
    public List<double> FilteredTimes { get; } = new();

    /// <summary>The filtered samples, g.</summary>
    public List<float> FilteredSamples { get; } = new();

    /// <summary>Times of the detected steps, seconds.</summary>
    public List<double> StepTimes { get; } = new();

    /// <summary>Steps per second between the first and the last detected step (0 with fewer than two steps).</summary>
    public double Cadence => StepTimes.Count < 2 ? 0 : (StepTimes.Count - 1) / (StepTimes[^1] - StepTimes[0]);

    /// <summary>
    /// Replays <paramref name="source"/> from its start until it has no more readings (or <paramref name="duration"/>
    /// seconds when given) at <paramref name="framesPerSecond"/> frames per second; log lines go to <paramref name="log"/>.
    /// </summary>
    public static StepReplay Run(IMotionSource source, int framesPerSecond, double? duration = null, ILogSink? log = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (framesPerSecond < 1) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, "At least one frame per second.");
        var options = WalkthroughComponents.Register(new RuntimeOptions());
        if (log != null) options.LogSinks.Add(log);
        var runtime = new Runtime(options);
        StepDetector detector = runtime.NewScene("steps").CreateObject("StepDetector").AddComponent<StepDetector>();
        runtime.MotionSensors.Source = source;

        var replay = new StepReplay(framesPerSecond);
        long filtered = 0;
        detector.SampleTaken += d =>
        {
            replay.SampleTimes.Add(d.SampleTime);
            replay.RawSamples.Add(d.RawSample);
            replay.Thresholds.Add(d.DynamicThreshold);
            if (d.FilteredSampleCount == filtered) return;
            filtered = d.FilteredSampleCount;
            replay.FilteredTimes.Add(d.SampleTime);
            replay.FilteredSamples.Add(d.FilteredSample);
        };
        StepDetector.AddStepAction(runtime, () => replay.StepTimes.Add(detector.SampleTime));
        float frameTime = 1f / framesPerSecond;
        double end = Math.Min(duration ?? MaxDuration, MaxDuration);
        for (long frame = 1; ; frame++)
        {
            double t = (double)frame / framesPerSecond;
            if (t > end + 1e-9)
            {
                replay.StoppedAtLimit = end == MaxDuration && source.TryRead(t, out _);
                break;
            }
            if (!source.TryRead(t, out _)) break;
            runtime.Step(frameTime);
            replay.Duration = runtime.MotionSensors.SensorTime;
        }
        return replay;
    }
}
