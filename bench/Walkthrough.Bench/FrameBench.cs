using System.Diagnostics;
using Walkthrough.Core;

namespace Walkthrough.Bench;

/// <summary>Steps a runtime at a fixed frame time and measures time and managed allocation per frame in steady state.</summary>
public static class FrameBench
{
    /// <summary>Runs <paramref name="warmup"/> frames, then <paramref name="frames"/> measured ones, and prints median, p99 and bytes per frame.</summary>
    public static void Run(string name, Runtime runtime, int frames = 2000, int warmup = 300, float frameTime = 1f / 60f)
    {
        // Warm up for a second as well, so the JIT's optimised tier is in place before measuring.
        long warmStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < warmup || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < 1.0; i++) runtime.Step(frameTime);
        WarmUntilStable(runtime, frameTime);
        Measure(name, runtime, frames, frameTime);
    }

    /// <summary>
    /// Steps blocks of <paramref name="blockFrames"/> frames until two blocks in a row have medians within 3 % of the
    /// block before (or <paramref name="maxSeconds"/> have passed): the frame figure no longer moves as code warms up.
    /// Returns how many frames it stepped.
    /// </summary>
    public static int WarmUntilStable(Runtime runtime, float frameTime, int blockFrames = 200, double maxSeconds = 5)
    {
        var block = new double[blockFrames];
        long start = Stopwatch.GetTimestamp();
        double previous = double.NaN;
        int calm = 0, stepped = 0;
        while (calm < 2 && Stopwatch.GetElapsedTime(start).TotalSeconds < maxSeconds)
        {
            for (int i = 0; i < blockFrames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                runtime.Step(frameTime);
                block[i] = Microseconds(Stopwatch.GetTimestamp() - t0);
            }
            stepped += blockFrames;
            Array.Sort(block);
            double median = block[blockFrames / 2];
            calm = Math.Abs(median - previous) <= 0.03 * median ? calm + 1 : 0;
            previous = median;
        }
        return stepped;
    }

    /// <summary>
    /// Warms the code up on throwaway runtimes from <paramref name="create"/> (a new one every
    /// <paramref name="framesPerRuntime"/> frames, so a scene that changes after a while is warmed as itself),
    /// then measures a fresh runtime after <paramref name="warmup"/> frames: its game time stays within
    /// (warmup + frames) × frameTime. With <paramref name="phases"/>, the same frames are then played again on
    /// another fresh runtime with the frame's phases timed, and the mean of each phase is printed (apart, so the
    /// timing's own cost is not in the frame figures).
    /// </summary>
    public static void Run(string name, Func<Runtime> create, int frames = 1000, int warmup = 60, int framesPerRuntime = 600, float frameTime = 1f / 60f, bool phases = false)
    {
        // Throwaway runtimes until a second has passed and two in a row gave a median within 3 % of the one before.
        long warmStart = Stopwatch.GetTimestamp();
        var timed = new double[framesPerRuntime];
        double previous = double.NaN;
        int calm = 0;
        while ((calm < 2 || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < 1.0) && Stopwatch.GetElapsedTime(warmStart).TotalSeconds < 6.0)
        {
            Runtime throwaway = create();
            for (int i = 0; i < framesPerRuntime; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                throwaway.Step(frameTime);
                timed[i] = Microseconds(Stopwatch.GetTimestamp() - t0);
            }
            Array.Sort(timed);
            double median = timed[framesPerRuntime / 2];
            calm = Math.Abs(median - previous) <= 0.03 * median ? calm + 1 : 0;
            previous = median;
        }
        Runtime runtime = create();
        for (int i = 0; i < warmup; i++) runtime.Step(frameTime);
        Measure(name, runtime, frames, frameTime);
        if (phases) MeasurePhases(name, create(), frames, warmup, frameTime);
    }

    /// <summary>Prints where a frame's time goes: the mean microseconds of each phase over <paramref name="frames"/> frames after a warm-up.</summary>
    private static void MeasurePhases(string name, Runtime runtime, int frames, int warmup, float frameTime)
    {
        for (int i = 0; i < warmup; i++) runtime.Step(frameTime);
        FramePhaseTimes times = runtime.PhaseTimes;
        FramePhase[] all = Enum.GetValues<FramePhase>();
        // The mean of each phase over all the frames, and its spread: how far apart the means of consecutive blocks lie.
        var total = new double[all.Length];
        var low = new double[all.Length];
        var high = new double[all.Length];
        Array.Fill(low, double.PositiveInfinity);
        Array.Fill(high, double.NegativeInfinity);
        int block = Math.Max(1, frames / Figures.SpreadBlocks);
        for (int b = 0; b < Figures.SpreadBlocks; b++)
        {
            times.Reset();
            times.Enabled = true;
            for (int i = 0; i < block; i++) runtime.Step(frameTime);
            times.Enabled = false;
            for (int p = 0; p < all.Length; p++)
            {
                double mean = times.MeanSeconds(all[p]) * 1e6;
                total[p] += mean;
                low[p] = Math.Min(low[p], mean);
                high[p] = Math.Max(high[p], mean);
            }
        }
        for (int p = 0; p < all.Length; p++)
            Figures.Print($"{name} phase {PhaseName(all[p])}", total[p] / Figures.SpreadBlocks, "us", "F3", high[p] - low[p]);
    }

    private static string PhaseName(FramePhase phase) => phase switch
    {
        FramePhase.Input => "input",
        FramePhase.Start => "start",
        FramePhase.Physics => "physics",
        FramePhase.FrameSteps => "frame-steps",
        FramePhase.Sequences => "sequences",
        FramePhase.Drawing => "drawing",
        _ => "scene-change",
    };

    private static void Measure(string name, Runtime runtime, int frames, float frameTime)
    {
        var samples = new double[frames];
        int collections = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Step(frameTime);
            samples[i] = Microseconds(Stopwatch.GetTimestamp() - t0);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Figures.Report(name, samples, (double)bytes / frames, "frame");
        Figures.Print(name + " collections", GC.CollectionCount(0) - collections, "gen0", "F0");
    }

    /// <summary>Microseconds of a Stopwatch timestamp difference, not rounded to whole ticks.</summary>
    public static double Microseconds(long timestampTicks) => timestampTicks * 1e6 / Stopwatch.Frequency;

    /// <summary>Measures one operation <paramref name="count"/> times after a warm-up and prints median, p99 and bytes per call.</summary>
    public static void Measure(string name, Action operation, int count = 20000, int warmup = 2000)
    {
        long warmStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < warmup || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < 1.0; i++) operation();
        var samples = new double[count];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            operation();
            samples[i] = Microseconds(Stopwatch.GetTimestamp() - t0);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Figures.Report(name, samples, (double)bytes / count, "call");
    }


}
