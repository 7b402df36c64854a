using System.Diagnostics;
using Walkthrough.Platform;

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
        var samples = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Step(frameTime);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Report(name, samples, (double)bytes / frames, "frame");
    }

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
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Report(name, samples, (double)bytes / count, "call");
    }

    private static void Report(string name, double[] samples, double bytesPer, string unit)
    {
        Array.Sort(samples);
        double median = samples[samples.Length / 2];
        double p99 = samples[Math.Min(samples.Length - 1, (int)(samples.Length * 0.99))];
        Console.WriteLine($"{name} median: {median:F2} us");
        Console.WriteLine($"{name} p99: {p99:F2} us");
        Console.WriteLine($"{name} allocated: {bytesPer:F1} bytes/{unit}");
    }
}
