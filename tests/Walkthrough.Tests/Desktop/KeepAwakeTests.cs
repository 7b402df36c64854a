/*
 * Checks how the screen is kept awake while a scene asks for it. Run steps a scene and passes its
 * sleep timeout and clock to KeepAwake, which drives a blocker through Begin, Refresh and End. A
 * recording blocker keeps the order of those calls, and the runtime's log shows what the user is
 * told. The last two tests cover the choice of a blocker from environment variables and a run of
 * the real program.
 */
using Walkthrough.Core.Logging;
using Walkthrough.Desktop.Power;
using Walkthrough.Platform;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

public class KeepAwakeTests
{
    private sealed class RecordingBlocker : IDisplaySleepBlocker
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// What Begin returns; false plays a means that fails to start.
        /// </summary>
        public bool Works = true;
        public string Name => "the test means";
        public bool Begin() { Calls.Add("Begin"); return Works; }
        public void Refresh() => Calls.Add("Refresh");
        public void End() => Calls.Add("End");
        public void Dispose() => Calls.Add("Dispose");
    }

    private const string DontSleepScene = """{ "objects": [ { "name": "EventSystem", "components": [ { "type": "DontSleep" } ] } ] }""";

    /// <summary>Runs frames of 0.1 s, handing the screen's sleep timeout to the keep-awake after each, as the host does.</summary>
    private static void Run(TestRuntime t, KeepAwake keepAwake, float seconds)
    {
        // Rounded, because 0.1 has no exact float and a quotient just below a whole number would
        // otherwise lose a step.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.1f); i++)
        {
            t.Runtime.Step(0.1f);
            // Comes after the step, so that it sees the timeout the scene left in that same frame.
            keepAwake.Update(t.Runtime.Screen.SleepTimeout, t.Runtime.Time.Now);
        }
    }

    [Fact]
    public void Update_DontSleepInTheScene_HoldsRefreshesEvery30SecondsAndEnds()
    {
        TestRuntime t = TestRuntime.WithScene(DontSleepScene);
        var blocker = new RecordingBlocker();
        var keepAwake = new KeepAwake(blocker, t.Runtime.Log);

        // 65 s hold one Begin and two refreshes, about 30 s and 60 s later; a third would need 90
        // s.
        Run(t, keepAwake, 65f);
        Assert.True(keepAwake.Held);
        Assert.Equal(new[] { "Begin", "Refresh", "Refresh" }, blocker.Calls);

        t.Scene.Find("EventSystem")!.SetActive(false);
        t.Runtime.Screen.SleepTimeout = 120;
        Run(t, keepAwake, 1f);
        Assert.False(keepAwake.Held);
        keepAwake.Dispose();
        // End comes once, when the timeout changes; Dispose then must not end the hold again.
        Assert.Equal(new[] { "Begin", "Refresh", "Refresh", "End", "Dispose" }, blocker.Calls);
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("Keep-awake"));
    }

    [Fact]
    public void Update_SleepTimeoutNotNever_TouchesNothing()
    {
        TestRuntime t = TestRuntime.WithScene("""{ "objects": [ { "name": "Empty" } ] }""");
        var blocker = new RecordingBlocker();
        var keepAwake = new KeepAwake(blocker, t.Runtime.Log);
        // 40 s is longer than the 30 s between refreshes, so a refresh without a hold would show
        // up too.
        Run(t, keepAwake, 40f);
        Assert.Empty(blocker.Calls);
        Assert.Empty(t.Log.Lines);
    }

    [Fact]
    public void Update_NoMeansOnThisDesktop_OneInformationLine()
    {
        TestRuntime t = TestRuntime.WithScene(DontSleepScene);
        // Null stands for a desktop with no means. The 400 updates that follow must still give a
        // single line in the log.
        var keepAwake = new KeepAwake(null, t.Runtime.Log);
        Run(t, keepAwake, 40f);
        Assert.Single(t.Log.Entries, e => e.Text == KeepAwake.NoMeansLine && e.Level == LogLevel.Information);
        Assert.Single(t.Log.Lines);
    }

    [Fact]
    public void Update_MeansFails_OneInformationLineNamingItAndNoRetry()
    {
        TestRuntime t = TestRuntime.WithScene(DontSleepScene);
        var blocker = new RecordingBlocker { Works = false };
        var keepAwake = new KeepAwake(blocker, t.Runtime.Log);
        Run(t, keepAwake, 40f);
        // The failed Begin is the only call in 400 updates: no second try, and no Refresh or End
        // for a hold that never began.
        Assert.Equal(new[] { "Begin" }, blocker.Calls);
        Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Information && e.Text.Contains("the test means failed"));
        Assert.False(keepAwake.Held);
    }

    [LinuxTheory]
    // environment → the means chosen (a display-less session without xdg-screensaver has none)
    [InlineData("WAYLAND_DISPLAY=wayland-0")]
    [InlineData("XDG_SESSION_TYPE=wayland")]
    [InlineData("")]
    public void ForThisDesktop_NoX11Display_UsesXdgScreensaverWhereInstalled(string variables)
    {
        // Turns "NAME=value" into a lookup; the empty case gives an empty one, where each name
        // yields null. The choice thus depends on the case and not on the variables of the machine
        // running the test.
        var env = variables.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).ToDictionary(p => p[0], p => p[1]);
        using IDisplaySleepBlocker? chosen = DisplaySleepBlockers.ForThisDesktop(name => env.GetValueOrDefault(name));
        // The expected result depends on the machine: the tool is looked for in these three
        // directories, and without it the choice must be null.
        bool installed = new[] { "/usr/bin", "/usr/local/bin", "/run/current-system/sw/bin" }.Any(d => File.Exists(Path.Combine(d, "xdg-screensaver")));
        if (installed) Assert.IsType<XdgScreenSaverReset>(chosen);
        else Assert.Null(chosen);
    }

    [WindowFact]
    public void Program_SceneThatKeepsAwake_UsesTheX11ResetWithoutComplaint()
    {
        (int code, string output) = WindowRun.Run("waypoints", "--frames", "10");
        // The program's output is the failure message, so a failed run shows what it printed.
        Assert.True(code == 0, output);
        Assert.DoesNotContain("Keep-awake", output);
    }
}
