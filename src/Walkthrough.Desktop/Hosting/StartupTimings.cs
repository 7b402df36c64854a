using System.Diagnostics;
using System.Globalization;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// Where the time to the first frame goes (option --timings): the .NET start before the program's entry, the settings,
/// the runtime, the window, the scene's load and the first frame, each ended by <see cref="Mark"/> in that order, told in
/// one line once the first frame is on the screen. The scene loads while the window opens: its phase is what of the
/// load the window's opening did not hide (and the window's drawing parts, made once it has loaded).
/// </summary>
public sealed class StartupTimings
{
    /// <summary>The phases in the order they run.</summary>
    public static readonly string[] Phases = ["settings", "runtime", "window", "scene load", "first frame"];

    private readonly long entered = Stopwatch.GetTimestamp();
    private readonly double beforeEntry;
    private readonly double[] milliseconds = new double[Phases.Length];
    private long last;

    /// <summary>Starts timing at the program's entry; the time the process ran before it is read from the system.</summary>
    public StartupTimings()
    {
        last = entered;
        try
        {
            using Process self = Process.GetCurrentProcess();
            beforeEntry = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(entered).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            beforeEntry = 0;
        }
    }

    /// <summary>Ends the phase <paramref name="phase"/> (one of <see cref="Phases"/>) now; it took the time since the phase before it ended.</summary>
    public void Mark(string phase)
    {
        int i = Array.IndexOf(Phases, phase);
        if (i < 0) throw new ArgumentException($"'{phase}' is not a start-up phase", nameof(phase));
        long now = Stopwatch.GetTimestamp();
        milliseconds[i] += Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
    }

    /// <summary>Milliseconds of a phase so far.</summary>
    public double Of(string phase) => milliseconds[Array.IndexOf(Phases, phase)];

    /// <summary>
    /// The line told: "Start-up: 612.0 ms to the first frame (.NET start 80.1, settings 30.2, runtime 41.0, window 250.3,
    /// scene load 120.7, first frame 89.7 ms)"; the total counts from the process's start.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "told once, after the first frame")]
    public string Line()
    {
        var parts = new List<string> { Number(beforeEntry) };
        double total = beforeEntry + Stopwatch.GetElapsedTime(entered, last).TotalMilliseconds;
        for (int i = 0; i < Phases.Length; i++) parts.Add($"{Phases[i]} {Number(milliseconds[i])}");
        parts[0] = ".NET start " + parts[0];
        return $"Start-up: {Number(total)} ms to the first frame ({string.Join(", ", parts)} ms)";
    }

    private static string Number(double ms) => ms.ToString("F1", CultureInfo.InvariantCulture);
}
