/*
 * Checks how a start without a display ends: exit code 1 and a single line of advice when a window
 * is wanted, a normal run when headless. The decision itself, DisplayCheck.Problem, is also tested
 * alone.
 */
using Walkthrough.Desktop.Hosting;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

/// <summary>Starting the program where no window can be opened.</summary>
public sealed class NoDisplayTests
{
    [LinuxFact]
    public void Run_NoDisplayNamed_OneLineNamingTheFixAndExitCode1()
    {
        (int code, string output) = WindowRun.RunWithoutDisplay("menu", "--frames", "5");

        Assert.True(code == 1, $"exit code {code}:\n{output}");
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string line = Assert.Single(lines);
        Assert.Contains("DISPLAY", line);
        Assert.Contains("xvfb-run -a", line);
        Assert.Contains("--headless", line);
    }

    [Fact]
    public void Run_NoDisplayButHeadless_RunsAsUsual()
    {
        (int code, string output) = WindowRun.RunWithoutDisplay("menu", "--headless", "--frames", "5");

        Assert.True(code == 0, output);
    }

    /// <summary>
    /// One display variable with a value is enough, whichever it is; an empty value counts as
    /// unset. The lookup is passed in as a function, so the cases leave the process's own
    /// environment alone.
    /// </summary>
    [LinuxTheory]
    [InlineData(null, null, true)]
    [InlineData("", "", true)]
    [InlineData(":99", null, false)]
    [InlineData(null, "wayland-0", false)]
    public void Problem_DependsOnDisplayVariables(string? x11, string? wayland, bool missing)
    {
        string? problem = DisplayCheck.Problem(name => name switch { "DISPLAY" => x11, "WAYLAND_DISPLAY" => wayland, _ => null });

        Assert.Equal(missing, problem != null);
    }
}
