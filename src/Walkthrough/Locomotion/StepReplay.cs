using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Logging;

namespace Walkthrough.Locomotion;

/// <summary>
/// Runs a real <see cref="StepDetector"/> over a motion source in a headless runtime at a fixed frame
/// rate and keeps what it saw: every frame's raw sample and threshold, every filtered sample, and the
/// times of the detected steps. For tuning walking in place on recordings (the <c>steps</c> command).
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

    /// <summary>Game time of each frame, seconds.</summary>
    public List<double> FrameTimes { get; } = new();

    /// <summary>Each frame's raw sample (upward user acceleration), g.</summary>
    public List<float> RawSamples { get; } = new();

    /// <summary>Each frame's threshold after that frame, g.</summary>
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
        StepDetector.AddStepAction(runtime, () => replay.StepTimes.Add(runtime.Time.Now));
        float frameTime = 1f / framesPerSecond;
        double end = Math.Min(duration ?? MaxDuration, MaxDuration);
        long filtered = 0;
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
            replay.FrameTimes.Add(runtime.Time.Now);
            replay.RawSamples.Add(detector.RawSample);
            replay.Thresholds.Add(detector.DynamicThreshold);
            if (detector.FilteredSampleCount != filtered)
            {
                filtered = detector.FilteredSampleCount;
                replay.FilteredTimes.Add(runtime.Time.Now);
                replay.FilteredSamples.Add(detector.FilteredSample);
            }
            replay.Duration = runtime.Time.Now;
        }
        return replay;
    }
}
