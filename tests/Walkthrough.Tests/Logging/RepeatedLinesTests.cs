/*
 * Checks how log lines that differ only in their numbers are counted and thinned out on the
 * console. The first tests use RepeatedLines directly, with a clock they move by hand: SameShape
 * decides what counts as the same line, Take returns the running count, and IsMilestone picks the
 * counts worth printing. The later ones run ConsoleLogSink on top of these rules and check its
 * output in a real scene, its exact text and its memory use.
 */
using Walkthrough.Core.Logging;
using Walkthrough.Platform;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Logging;

public sealed class RepeatedLinesTests
{
    /// <summary>
    /// A number matches another of any length, so 14.98 and 1 are alike. Differing letters or extra
    /// text after the number make a different line.
    /// </summary>
    [Theory]
    [InlineData("time : 14.983334", "time : 15.000001", true)]
    [InlineData("time : 14.98", "time : 1", true)]
    [InlineData("time : 14.98", "tame : 14.98", false)]
    [InlineData("a 1", "a 1 b", false)]
    [InlineData("Screenshot written to /tmp/a.png", "Screenshot written to /tmp/b.png", false)]
    public void SameShape_NumbersAside(string a, string b, bool same)
    {
        Assert.Equal(same, RepeatedLines.SameShape(a, b));
    }

    [Fact]
    public void Take_EveryFrameLine_CountsUpWhileOtherLinesStayNew()
    {
        long now = 0;
        var repeats = new RepeatedLines(() => now);
        int last = 0;
        for (int frame = 0; frame < 100; frame++)
        {
            now += 16;
            last = repeats.Take(LogLevel.Information, $"time : {frame * 0.016f}", out _);
            // The warning in the middle must start its own count at 1 and must not reset the other
            // line's, which still reaches 100.
            if (frame == 50) Assert.Equal(1, repeats.Take(LogLevel.Warning, "Door: no collider", out _));
        }
        Assert.Equal(100, last);
    }

    [Fact]
    public void Take_SameLineAfterAPause_IsNewAgain()
    {
        long now = 0;
        var repeats = new RepeatedLines(() => now);
        Assert.Equal(1, repeats.Take(LogLevel.Information, "Screenshot written to shot-1.png", out _));
        // The two names differ only in a digit, so they have the same shape; the pause of 3000 is
        // what starts the count again. Steps of 16, as in the test above, keep it running.
        now += 3000;
        Assert.Equal(1, repeats.Take(LogLevel.Information, "Screenshot written to shot-2.png", out _));
    }

    /// <summary>
    /// 1 is not a milestone although it is a power of ten: a first line is printed for being new,
    /// without a count.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(100, true)]
    [InlineData(1000, true)]
    [InlineData(2000, false)]
    public void IsMilestone_PowersOfTen(int count, bool milestone)
    {
        Assert.Equal(milestone, RepeatedLines.IsMilestone(count));
    }

    [Fact]
    public void GyroRotation_EveryFrameDebugLine_StaysInTheLogButNotOnTheConsole()
    {
        var t = new TestRuntime();
        t.Runtime.MotionSensors.Source = new Walkthrough.Platform.Devices.SimulatedPhone();
        Assert.True(t.Runtime.LoadSceneNow("menu"));
        // The sink writes to its own writers: other tests running the program at the same time print to the process's console.
        var console = new StringWriter();
        var sink = new ConsoleLogSink(console, new StringWriter());
        t.Runtime.Log.AddSink(sink);
        t.Run(120);
        t.Runtime.Log.RemoveSink(sink);
        int logged = t.Log.Lines.Count(l => l.StartsWith("time : ", StringComparison.Ordinal));
        int printed = console.ToString().Split('\n').Count(l => l.StartsWith("time : ", StringComparison.Ordinal));
        Assert.True(logged >= 100, $"the debug log has {logged} time lines");
        // In 120 frames the line can be printed when new, at 10 and at 100, which gives the upper
        // bound of three. The test's own log keeps every line.
        Assert.InRange(printed, 1, 3);
    }

    [Fact]
    public void ConsoleSink_RepeatedPlainLine_WrittenAtMilestonesWithItsCount()
    {
        var console = new StringWriter();
        var sink = new ConsoleLogSink(console, new StringWriter());
        // The tenth line has i = 9, so its value is 14.5 − 0.18 = 14.32. The milestone prints the
        // current text, not the first one.
        for (int i = 0; i < 10; i++) sink.Write(LogLevel.Information, $"time : {14.5 - i * 0.02:F2}".AsSpan());
        // The warning goes to the sink's second writer, so it is missing from the lines checked
        // below.
        sink.Write(LogLevel.Warning, "the <b>lamp</b> is off".AsSpan());

        string[] lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["time : 14.50", "time : 14.32 (repeated, 10 times so far)"], lines);
    }

    /// <summary>
    /// The sink is called for lines that come every frame, so even the lines it does print must not
    /// create garbage.
    /// </summary>
    [Fact]
    public void ConsoleSink_PlainLineFirstAndAtMilestones_AllocatesNothing()
    {
        var sink = new ConsoleLogSink(TextWriter.Null, TextWriter.Null);
        char[] text = "time : 14.98".ToCharArray();
        // A first write before measuring keeps one-time setup costs out of the result.
        sink.Write(LogLevel.Information, text);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Together with the first write this makes 1201 lines, so the milestones at 10, 100 and
        // 1000 are all covered. Changing the last digit keeps the shape but not the text.
        for (int i = 0; i < 1200; i++)
        {
            text[^1] = (char)('0' + i % 10);
            sink.Write(LogLevel.Information, text);
        }
        // Another line: written the first time it comes.
        sink.Write(LogLevel.Information, "walker: 1 walk in place".AsSpan());
        // The counter covers only the current thread, so tests running in parallel do not affect
        // it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
