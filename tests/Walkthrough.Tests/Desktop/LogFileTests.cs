/*
 * Checks where log lines end up, partly by running the whole program without a display and partly
 * by using LogFiles and FileLogSink directly. Run points the program's log folder at a new, empty
 * folder and hands back the exit code, the console text and that folder, so a test can compare
 * what was shown with what was filed. The remaining tests cover the clearing of old logs, the line
 * format, the size limit and the default screenshot folder.
 */
using Walkthrough.Core.Logging;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

/// <summary>The console shows notices, warnings and errors; every line goes to a log file named on the first line; --verbose shows all.</summary>
public sealed class LogFileTests
{
    private static string Folder(string name)
    {
        // The GUID keeps each call's folder apart, so checks for exactly one log, or for none, are
        // not upset by earlier runs.
        string folder = Path.Combine(TestFolders.Root, $"{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static (int Code, string Output, string Folder) Run(params string[] args)
    {
        string folder = Folder("logs");
        // The double underscore separates a section from its key in .NET configuration names, so
        // this sets LogFolder in the Desktop section for that run.
        var environment = new Dictionary<string, string> { [SettingsFile.EnvironmentPrefix + "Desktop__LogFolder"] = folder };
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, ["house", "--headless", "--frames", "120", .. args]);
        return (code, output, folder);
    }

    [Fact]
    public void Run_Default_ConsoleKeepsToWarningsAndNoticesTheLogFileHasEveryLine()
    {
        (int code, string output, string folder) = Run();
        Assert.True(code == 0, output);
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string log = Assert.Single(Directory.GetFiles(folder, "walkthrough-*.log"));

        // The notice has to be the very first console line and carry the full path, since that is
        // how a user finds the log.
        Assert.Equal($"Log file: {log} (every line; here only notices, warnings and errors, --verbose for all)", lines[0]);
        // These two kinds of line are logged at info level, so the console must leave them out
        // while the file, checked next, has them.
        Assert.DoesNotContain(lines, l => l.StartsWith("time : ", StringComparison.Ordinal) || l.Contains(" selected : ", StringComparison.Ordinal));
        string[] logged = File.ReadAllLines(log);
        Assert.Contains(logged, l => l.Contains(" info:  selected : accelerogyro disabled, gyrorotation enabled", StringComparison.Ordinal));
        // Every frame's line, not one with a count: 120 frames.
        Assert.True(logged.Count(l => l.Contains(" info: time : ", StringComparison.Ordinal)) >= 120, $"{logged.Length} lines in the log file");
        Assert.Contains(logged, l => l.Contains(" notice: Log file: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Run_Verbose_ConsoleShowsEveryLine()
    {
        (int code, string output, _) = Run("--verbose");
        Assert.True(code == 0, output);
        Assert.Contains(" selected : accelerogyro disabled, gyrorotation enabled", output);
        Assert.Contains("time : ", output);
    }

    [Fact]
    public void Run_LogFolderCannotBeWritten_OneWarningAndTheRunGoesOn()
    {
        // On Linux, /proc does not let folders be created in it, even by root, so the log folder
        // is sure to fail.
        var environment = new Dictionary<string, string> { [SettingsFile.EnvironmentPrefix + "Desktop__LogFolder"] = "/proc/no-logs-here" };
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, "walking", "--headless", "--frames", "30");

        Assert.True(code == 0, output);
        Assert.StartsWith("warning: No log file: '/proc/no-logs-here' cannot be written", output.TrimStart());
        Assert.Contains("the log shows on the console only", output);
    }

    [Fact]
    public void Run_RefusedBeforeItStarts_NoLogFileAndOnlyItsLine()
    {
        // The recording lies in a folder of its own; Run makes another one for the logs, which
        // must still be empty at the end.
        string folder = Folder("refused");
        string recording = Path.Combine(folder, "notes.csv");
        File.WriteAllText(recording, "not a recording at all\n1,2\n");

        (int code, string output, string logs) = Run("--replay", recording);

        Assert.Equal(ExitCodes.BadValue, code);
        Assert.StartsWith("The recording cannot be replayed", output.Trim());
        Assert.Empty(Directory.GetFiles(logs));
    }

    [Fact]
    public void Open_ManyOldLogs_KeepsTheNewestTen()
    {
        string folder = Folder("old-logs");
        // The names run from 000000 to 000011, so their ordinal order is also their age order.
        // Open adds its own log and ten are kept, which leaves nine old ones, 000003 to 000011;
        // hence the first name expected below.
        for (int i = 0; i < 12; i++) File.WriteAllText(Path.Combine(folder, $"walkthrough-20200101-0000{i:00}-1.log"), "old");
        // This name does not match the walkthrough-*.log pattern, so the clearing must leave it
        // alone.
        File.WriteAllText(Path.Combine(folder, "notes.log"), "mine");

        using FileLogSink? sink = LogFiles.Open(folder, out string? problem);

        Assert.Null(problem);
        string[] left = Directory.GetFiles(folder, "walkthrough-*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(LogFiles.Kept, left.Length);
        Assert.Contains(Path.GetFileName(sink!.Path), left);
        Assert.Equal("walkthrough-20200101-000003-1.log", left[0]);
        Assert.True(File.Exists(Path.Combine(folder, "notes.log")));
    }

    [Fact]
    public void Write_LinesOfEachLevel_TimeLevelAndTextWithoutMarkup()
    {
        string path = Path.Combine(Folder("sink"), "a.log");
        // The block closes the sink before the file is read, so the lines are written out and the
        // file is free.
        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Information, "plain line");
            sink.Write(LogLevel.Warning, "<color=yellow><b>No TextPrefab was found.</b></color>");
            // Passes a span where the other calls pass a string, so that way of calling is covered
            // too.
            sink.Write(LogLevel.Error, "gone wrong".AsSpan());
            sink.Write(LogLevel.Notice, "told");
        }
        string[] lines = File.ReadAllLines(path);

        Assert.Equal(4, lines.Length);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d info: plain line$", lines[0]);
        Assert.EndsWith(" warning: No TextPrefab was found.", lines[1]);
        Assert.EndsWith(" error: gone wrong", lines[2]);
        Assert.EndsWith(" notice: told", lines[3]);
    }

    [Fact]
    public void Write_PastTheLimit_OneLineSaysSoAndNoMore()
    {
        string path = Path.Combine(Folder("full"), "a.log");
        // The 500 lines hold over 20,000 characters even without their time and level, about five
        // times the limit.
        using (var sink = new FileLogSink(path, maxBytes: 4096))
            for (int i = 0; i < 500; i++) sink.Write(LogLevel.Information, $"line {i} of the run, long enough to fill it");
        string[] lines = File.ReadAllLines(path);

        // The allowance of 200 bytes leaves room for the closing message, which may go past the
        // limit itself.
        Assert.True(new FileInfo(path).Length < 4096 + 200, $"{new FileInfo(path).Length} bytes");
        Assert.StartsWith("(the log file reached its limit", lines[^1]);
        Assert.Contains("line 0 of the run", lines[0]);
    }

    [Fact]
    public void Screenshots_NotSet_ThePicturesFolderNotTheWorkingFolder()
    {
        // GetFolderPath gives an empty string when the system has no such folder, as on a bare
        // server, so the expected path is worked out for both cases.
        var settings = new HostSettings();
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        string expected = pictures.Length > 0
            ? Path.Combine(pictures, "VR Walkthrough")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "VR Walkthrough", "screenshots");
        Assert.Equal(expected, settings.Screenshots);
        Assert.Equal("/tmp/shots", new HostSettings { ScreenshotFolder = "/tmp/shots" }.Screenshots);
    }
}
