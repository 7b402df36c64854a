using System.Diagnostics;

namespace Walkthrough.Tests.Desktop;

/// <summary>Runs the real desktop program under a virtual display and reads back the screenshot it wrote.</summary>
public static class WindowRun
{
    /// <summary>Why window tests are skipped here.</summary>
    public const string NoDisplayReason = "no virtual display: xvfb-run is not installed (Debian packages xvfb xauth libgl1-mesa-dri)";

    /// <summary>The full path of xvfb-run, or null.</summary>
    public static string? XvfbRun { get; } = Find("xvfb-run");

    /// <summary>The connectivity check asks a closed loopback port: tests never reach out of the machine.</summary>
    private const string LoopbackCheckAddress = "http://127.0.0.1:9/";

    /// <summary>Runs the program with the arguments; returns its exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) Run(params string[] args) => RunIn(AppContext.BaseDirectory, args);

    /// <summary>Runs the program under the virtual display with these variables added to its environment.</summary>
    public static (int ExitCode, string Output) Run(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo(XvfbRun ?? throw new InvalidOperationException(NoDisplayReason));
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) start.ArgumentList.Add(a);
        foreach ((string name, string value) in environment) start.Environment[name] = value;
        return Finish(start, args, AppContext.BaseDirectory);
    }

    /// <summary>Runs the program found in <paramref name="programDirectory"/> (a copy with settings of its own) under the virtual display.</summary>
    public static (int ExitCode, string Output) RunIn(string programDirectory, params string[] args)
    {
        var start = new ProcessStartInfo(XvfbRun ?? throw new InvalidOperationException(NoDisplayReason));
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) start.ArgumentList.Add(a);
        return Finish(start, args, programDirectory);
    }

    /// <summary>Runs the program with no display named in its environment (no virtual display either).</summary>
    public static (int ExitCode, string Output) RunWithoutDisplay(params string[] args) => RunWithoutDisplay(new Dictionary<string, string>(), args);

    /// <summary>Runs the program without a display, with these variables added to its environment.</summary>
    public static (int ExitCode, string Output) RunWithoutDisplay(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet");
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach ((string name, string value) in environment) start.Environment[name] = value;
        return Finish(start, args, AppContext.BaseDirectory);
    }

    private static (int ExitCode, string Output) Finish(ProcessStartInfo start, string[] args, string programDirectory)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = programDirectory;
        start.Environment.TryAdd("WALKTHROUGH_Desktop__CheckAddress", LoopbackCheckAddress);
        // Every process of this run carries the mark, the virtual display too (xvfb-run detaches it from its own tree).
        string mark = Guid.NewGuid().ToString("N");
        start.Environment[RunMark] = mark;
        start.ArgumentList.Add(Path.Combine(programDirectory, "Walkthrough.Desktop.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            EndMarked(mark);
            throw new TimeoutException("the program did not finish within two minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The environment variable that marks the processes of one run.</summary>
    private const string RunMark = "WINDOW_TEST_RUN";

    /// <summary>
    /// Ends what is left of a run that was cut short: a virtual display outlives a killed xvfb-run, keeps every file
    /// the test run inherited open and never exits. Found by the run's mark in the process environments (Linux).
    /// </summary>
    private static void EndMarked(string mark)
    {
        if (!Directory.Exists("/proc")) return;
        string wanted = $"{RunMark}={mark}";
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                string[] environment = File.ReadAllText(Path.Combine(dir, "environ")).Split('\0');
                if (Array.IndexOf(environment, wanted) < 0) continue;
                using Process stray = Process.GetProcessById(pid);
                stray.Kill();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // Gone already, or not ours to read.
            }
        }
    }

    private static string? Find(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
