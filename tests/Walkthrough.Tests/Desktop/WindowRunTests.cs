using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

/// <summary>The window-test harness judges the program, not xvfb-run: stand-ins for xvfb-run that fail in its own ways.</summary>
public sealed class WindowRunTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "walkthrough-windowrun-" + Guid.NewGuid().ToString("N"));

    public WindowRunTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// A stand-in for xvfb-run: skips xvfb-run's own options (-a, -s ARGS), then per <paramref name="kind"/> runs the
    /// command and fails its clean-up (exit 5, as xvfb-run does when its temporary folder cannot be removed), or fails
    /// to start the display on the first call only, or always.
    /// </summary>
    private string StandIn(string kind)
    {
        string calls = Path.Combine(dir, "calls");
        string body = kind switch
        {
            "cleanup" => "\"$@\"\necho 'xvfb-run: error: problem while cleaning up temporary directory' >&2\nexit 5\n",
            "first-start" => $"if [ ! -e '{calls}' ]; then touch '{calls}'; echo 'xvfb-run: error: Xvfb failed to start' >&2; exit 1; fi\n\"$@\"\n",
            _ => "echo 'xvfb-run: error: Xvfb failed to start' >&2\nexit 1\n",
        };
        string path = Path.Combine(dir, "xvfb-run");
        File.WriteAllText(path, "#!/bin/sh\nshift; shift; shift\n" + body);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [UnixTheory]
    [InlineData("cleanup", new[] { "--help" }, 0)]
    [InlineData("cleanup", new[] { "--frams", "3" }, 2)]
    [InlineData("first-start", new[] { "--help" }, 0)]
    public void UnderVirtualDisplay_XvfbRunFailsOnItsOwn_ReportsTheProgramsExitCodeAndOutput(string kind, string[] args, int expected)
    {
        (int code, string output) = WindowRun.UnderVirtualDisplay(StandIn(kind), new Dictionary<string, string>(), args, AppContext.BaseDirectory);

        Assert.True(code == expected, $"exit code {code}:\n{output}");
        Assert.DoesNotContain("xvfb-run:", output);
        Assert.Contains(expected == 0 ? "Usage:" : "did you mean --frames?", output);
    }

    [UnixFact]
    public void UnderVirtualDisplay_DisplayNeverStarts_ThrowsWithXvfbRunsWords()
    {
        var e = Assert.Throws<InvalidOperationException>(() => WindowRun.UnderVirtualDisplay(StandIn("never"), new Dictionary<string, string>(), ["--help"], AppContext.BaseDirectory));

        Assert.Contains("Xvfb failed to start", e.Message);
    }
}
