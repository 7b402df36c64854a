using System.Diagnostics;
using Walkthrough.Core;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Desktop.Overlays;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;

namespace Walkthrough.Bench;

/// <summary>
/// The program's own frame in its own window: the house and the garden stepped by the runtime and drawn by the
/// program's window (its window options, the status line and the overlays) in each display mode, the modes taking
/// turns round by round in one window so a busy machine weighs on each alike. Needs a display (xvfb-run -a).
/// </summary>
public static class ProgramFrames
{
    private const int Rounds = 6, FramesPerRound = 30;

    public static void Run()
    {
        if (!ProgramDefaults.HasDisplay("frames")) return;
        ProgramDefaults.SilenceConsole();
        DisplayDevice[] devices = [DisplayDevice.None, DisplayDevice.Split, DisplayDevice.Cardboard];
        foreach (string scene in new[] { "house", "garden" })
        {
            var settings = new HostSettings { VSync = false };
            Runtime runtime = ProgramDefaults.Load(scene);
            using var window = new HostWindow(settings, runtime, new LogOverlay());
            DisplayDevice device = DisplayDevice.None;
            runtime.Drawing += () =>
            {
                window.Device = device;
                if (runtime.Display.MainCamera is { } camera) window.View = ViewPose.Of(camera);
                window.Draw();
            };
            // Past the frames a new scene is watched before its still objects are merged.
            for (int f = 0; f < BatchPlan.WatchFrames + 10; f++) runtime.Step(1f / 60f);
            var samples = new List<double>[devices.Length];
            var roundMedians = new List<double>[devices.Length];
            var cpu = new List<double>[devices.Length];
            for (int d = 0; d < devices.Length; d++)
            {
                samples[d] = new List<double>();
                roundMedians[d] = new List<double>();
                cpu[d] = new List<double>();
            }
            using Process self = Process.GetCurrentProcess();
            for (int round = 0; round < Rounds + 1; round++)
            {
                for (int d = 0; d < devices.Length; d++)
                {
                    device = devices[d];
                    // The first frames of a mode make its eye images; they are not measured.
                    for (int f = 0; f < 3; f++) runtime.Step(1f / 60f);
                    var these = new List<double>();
                    self.Refresh();
                    TimeSpan cpuBefore = self.TotalProcessorTime;
                    for (int f = 0; f < FramesPerRound; f++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        runtime.Step(1f / 60f);
                        these.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                    }
                    self.Refresh();
                    double cpuPerFrame = (self.TotalProcessorTime - cpuBefore).TotalMilliseconds / FramesPerRound;
                    if (round == 0) continue;
                    cpu[d].Add(cpuPerFrame);
                    samples[d].AddRange(these);
                    roundMedians[d].Add(Median(these));
                }
            }
            for (int d = 0; d < devices.Length; d++)
            {
                string name = $"frames-{scene}-{HostSettings.DisplayModes.NameOf(devices[d])}";
                // The spread of each figure is how far apart the rounds' own figures lie.
                Figures.Print(name + " frame median", Median(samples[d]) / 1000, "ms", "F2", (roundMedians[d].Max() - roundMedians[d].Min()) / 1000);
                // Processor time of every thread (the software renderer's too) per frame: what a loaded machine disturbs least.
                Figures.Print(name + " cpu per frame", Median(cpu[d]), "ms", "F2", cpu[d].Max() - cpu[d].Min());
            }
        }
    }

    private static double Median(List<double> samples)
    {
        var sorted = new List<double>(samples);
        sorted.Sort();
        return sorted[sorted.Count / 2];
    }
}
