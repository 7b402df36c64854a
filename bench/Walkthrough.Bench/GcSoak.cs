using System.Diagnostics;
using Walkthrough.Core;

namespace Walkthrough.Bench;

/// <summary>
/// Every shipped scene stepped flat out for a minute of wall time (WALKTHROUGH_BENCH_SOAK_SECONDS to change it) with
/// the program's defaults after a warm-up: the garbage collections and bytes that caused, and the frames run.
/// </summary>
public static class GcSoak
{
    public static void Run()
    {
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("WALKTHROUGH_BENCH_SOAK_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 60;
        ProgramDefaults.SilenceConsole();
        foreach (string name in ProgramDefaults.Catalog.Names)
        {
            // The start scene changes to the menu after 15 s of game time: it is restarted before it does.
            bool start = name == "start";
            Runtime runtime = ProgramDefaults.Load(name);
            for (int i = 0; i < 300 && !(start && i >= 60); i++) runtime.Step(1f / 60f);
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long frames = 0;
            long begin = Stopwatch.GetTimestamp();
            // The start scene is run for the 13 s of game time it has left before the menu.
            while (Stopwatch.GetElapsedTime(begin).TotalSeconds < seconds && !(start && frames >= 780))
            {
                runtime.Step(1f / 60f);
                frames++;
            }
            Figures.Print($"soak-{name} frames", frames, "frames", "F0");
            Figures.Print($"soak-{name} allocated", GC.GetAllocatedBytesForCurrentThread() - bytes, "bytes", "F0");
            Figures.Print($"soak-{name} collections", GC.CollectionCount(0) - gen0 + GC.CollectionCount(1) - gen1 + GC.CollectionCount(2) - gen2, "collections", "F0");
        }
    }
}
