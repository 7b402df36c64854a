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
    public static (int ExitCode, string Output) Run(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        UnderVirtualDisplay(XvfbRun ?? throw new InvalidOperationException(NoDisplayReason), environment, args, AppContext.BaseDirectory);

    /// <summary>Runs the program found in <paramref name="programDirectory"/> (a copy with settings of its own) under the virtual display.</summary>
    public static (int ExitCode, string Output) RunIn(string programDirectory, params string[] args) =>
        UnderVirtualDisplay(XvfbRun ?? throw new InvalidOperationException(NoDisplayReason), new Dictionary<string, string>(), args, programDirectory);

    /// <summary>Times xvfb-run is tried when it fails before the program starts (two runs taking the same display number).</summary>
    private const int DisplayAttempts = 3;

    /// <summary>
    /// Runs the program under xvfb-run and judges only the program: a small shell wrapper writes the program's own exit
    /// code to a file, so a failure of xvfb-run itself (its clean-up, exit 5, while other virtual displays come and go)
    /// does not count as the program's, and xvfb-run's own lines are left out of the output. When xvfb-run fails before
    /// the program ran, it is tried again; after the last try the run throws with xvfb-run's words.
    /// <paramref name="xvfbRun"/> is xvfb-run, or a stand-in taking the same arguments.
    /// </summary>
    public static (int ExitCode, string Output) UnderVirtualDisplay(string xvfbRun, IReadOnlyDictionary<string, string> environment, string[] args, string programDirectory)
    {
        string codeFile = Path.Combine(Path.GetTempPath(), $"walkthrough-window-{Guid.NewGuid():N}.code");
        try
        {
            for (int attempt = 1; ; attempt++)
            {
                var start = new ProcessStartInfo(xvfbRun);
                foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "/bin/sh", "-c", ProgramWrapper, "sh", codeFile, "dotnet" }) start.ArgumentList.Add(a);
                foreach ((string name, string value) in environment) start.Environment[name] = value;
                (int xvfbCode, string output) = Finish(start, args, programDirectory);
                if (ProgramExitCode(codeFile) is int code) return (code, WithoutXvfbRunLines(output));
                if (attempt == DisplayAttempts)
                    throw new InvalidOperationException($"xvfb-run failed before the program ran (exit code {xvfbCode}, {DisplayAttempts} tries):\n{output}");
            }
        }
        finally
        {
            File.Delete(codeFile);
        }
    }

    /// <summary>Runs the rest of its arguments and writes their exit code to the file named by the first.</summary>
    private const string ProgramWrapper = "code=\"$1\"; shift; \"$@\"; echo $? > \"$code\"";

    /// <summary>The exit code the wrapper wrote, or null when the program never ran.</summary>
    private static int? ProgramExitCode(string codeFile) =>
        File.Exists(codeFile) && int.TryParse(File.ReadAllText(codeFile).Trim(), System.Globalization.CultureInfo.InvariantCulture, out int code) ? code : null;

    /// <summary>The output without the lines xvfb-run writes about itself ("xvfb-run: error: …").</summary>
    private static string WithoutXvfbRunLines(string output) =>
        string.Join('\n', output.Split('\n').Where(line => !line.StartsWith("xvfb-run: ", StringComparison.Ordinal)));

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
        using Process p = StartProcess(start);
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

    /// <summary>
    /// Starts the process; a program file another test has just written may still be open for writing in a process
    /// forked meanwhile ("Text file busy"), which passes within moments, so that start is tried again a few times.
    /// </summary>
    private static Process StartProcess(ProcessStartInfo start)
    {
        const int textFileBusy = 26;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return Process.Start(start)!;
            }
            catch (System.ComponentModel.Win32Exception e) when (e.NativeErrorCode == textFileBusy && attempt < 10)
            {
                Thread.Sleep(50 * attempt);
            }
        }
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
