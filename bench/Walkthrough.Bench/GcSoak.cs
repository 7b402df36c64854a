using System.Diagnostics;
using Walkthrough.Core;

namespace Walkthrough.Bench;

/// <summary>
/// Every shipped scene stepped flat out for the same number of frames (1,000,000; WALKTHROUGH_BENCH_SOAK_FRAMES to
/// change it) with the program's defaults after a warm-up: the garbage collections and bytes that caused, and the
/// seconds it took. Equal frames, not equal time, so a cheap scene does not take most of the soak.
/// </summary>
public static class GcSoak
{
    // The start scene changes to the menu after 15 s of game time: after a 60-frame warm-up it runs 780 frames at a
    // time and is loaded afresh (outside the count) for the next 780.
    private const int StartWarmup = 60, StartRun = 780;

    public static void Run()
    {
        long frames = long.TryParse(Environment.GetEnvironmentVariable("WALKTHROUGH_BENCH_SOAK_FRAMES"), System.Globalization.CultureInfo.InvariantCulture, out long f) && f > 0 ? f : 1_000_000;
        ProgramDefaults.SilenceConsole();
        foreach (string name in ProgramDefaults.Catalog.Names)
        {
            bool start = name == "start";
            Runtime runtime = Warm(name, start);
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            long bytes = 0;
            long stepped = 0, sinceLoad = 0;
            var watch = Stopwatch.StartNew();
            while (stepped < frames)
            {
                if (start && sinceLoad >= StartRun)
                {
                    watch.Stop();
                    runtime.Dispose();
                    runtime = Warm(name, start);
                    sinceLoad = 0;
                    watch.Start();
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                long run = Math.Min(frames - stepped, start ? StartRun - sinceLoad : frames);
                for (long i = 0; i < run; i++) runtime.Step(1f / 60f);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                stepped += run;
                sinceLoad += run;
            }
            watch.Stop();
            Figures.Print($"soak-{name} frames", stepped, "frames", "F0");
            Figures.Print($"soak-{name} seconds", watch.Elapsed.TotalSeconds, "s", "F1");
            Figures.Print($"soak-{name} allocated", bytes, "bytes", "F0");
            // Collections a reload of the start scene caused are counted too; a reload allocates, the frames did not where bytes are 0.
            Figures.Print($"soak-{name} collections", GC.CollectionCount(0) - gen0 + GC.CollectionCount(1) - gen1 + GC.CollectionCount(2) - gen2, "collections", "F0");
            runtime.Dispose();
        }
    }

    private static Runtime Warm(string name, bool start)
    {
        Runtime runtime = ProgramDefaults.Load(name);
        for (int i = 0; i < (start ? StartWarmup : 300); i++) runtime.Step(1f / 60f);
        return runtime;
    }
}
