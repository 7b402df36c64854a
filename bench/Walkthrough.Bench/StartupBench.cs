using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Walkthrough.Desktop.Hosting;

namespace Walkthrough.Bench;

/// <summary>
/// Start-up to the first frame on the screen: the program (its --timings line, counted from the process's start) beside
/// a bare window opened with the same options (size, flags) that shows one cleared frame, each a fresh process, in
/// alternating rounds. Needs a display (xvfb-run -a).
/// </summary>
public static partial class StartupBench
{
    /// <summary>The argument that makes the bench process a bare window instead.</summary>
    public const string BareFlag = "--bare-window";

    private const int Rounds = 5;

    public static void Run()
    {
        if (!ProgramDefaults.HasDisplay("startup")) return;
        string program = Path.Combine(AppContext.BaseDirectory, "Walkthrough.Desktop.dll");
        foreach (string scene in new[] { "start", "house", "garden" })
        {
            var bare = new List<double>();
            var started = new List<double>();
            string? split = null;
            for (int round = 0; round < Rounds; round++)
            {
                bare.Add(ReadMilliseconds(Start(typeof(StartupBench).Assembly.Location, BareFlag), BareLine()));
                string output = Start(program, scene, "--frames", "1", "--timings");
                started.Add(ReadMilliseconds(output, StartupLine()));
                split = StartupLine().Match(output).Value;
            }
            double b = Median(bare), p = Median(started);
            Figures.Print($"startup-{scene} to-first-frame", p, "ms", "F1", Spread(started));
            Figures.Print($"startup-bare-window to-first-frame ({scene} round)", b, "ms", "F1", Spread(bare));
            Figures.Print($"startup-{scene} over-bare-window", p / b, "x", "F2");
            Figures.Note($"startup-{scene} last run: {split}");
        }
    }

    /// <summary>The bare window: the program's window options, one cleared frame, then the time since the process started.</summary>
    public static int Bare()
    {
        var settings = new HostSettings();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, "bare window");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        using Process self = Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Raylib.CloseWindow();
        Figures.Note(string.Create(CultureInfo.InvariantCulture, $"Bare window: {ms:F1} ms to the first frame"));
        return 0;
    }

    private static string Start(string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["WALKTHROUGH_Desktop__CheckAddress"] = "http://127.0.0.1:9/";
        // The runs' log files go to the temporary folder, not the user's data folder.
        start.Environment["WALKTHROUGH_Desktop__LogFolder"] = Path.Combine(Path.GetTempPath(), "walkthrough-bench-logs");
        using Process p = Process.Start(start) ?? throw new InvalidOperationException("the process could not be started");
        Task<string> error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} did not finish within two minutes");
        }
        return output + error.Result;
    }

    private static double ReadMilliseconds(string output, Regex line)
    {
        Match m = line.Match(output);
        if (!m.Success) throw new InvalidOperationException($"no start-up line in:\n{output}");
        return double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture);
    }

    private static double Median(List<double> values)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        return sorted[sorted.Count / 2];
    }

    /// <summary>The spread of repeated measurements: the distance between the middle half's ends (interquartile range).</summary>
    private static double Spread(List<double> values)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        return sorted[(sorted.Count * 3) / 4] - sorted[sorted.Count / 4];
    }

    [GeneratedRegex(@"Start-up: (?<ms>\d+(\.\d+)?) ms to the first frame.*")]
    private static partial Regex StartupLine();

    [GeneratedRegex(@"Bare window: (?<ms>\d+(\.\d+)?) ms")]
    private static partial Regex BareLine();
}
