/*
 * Checks the text side of logging, the warnings that are written once, and the debug lines that
 * expire. RichText is called directly; the other tests write through a TestRuntime's Log and read
 * the lines its sink kept, the time spent or the bytes allocated.
 */
using Walkthrough.Core.Logging;
using Walkthrough.Core.Mathematics;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Core;

public class LogTests
{
    /// <summary>
    /// Angle brackets that form no tag are text and stay.
    /// </summary>
    [Theory]
    [InlineData("<color=yellow><b>No TextPrefab was found.</b></color>", "No TextPrefab was found.")]
    [InlineData("plain < text > stays", "plain < text > stays")]
    [InlineData("<i>a</i><size=20>b</size>", "ab")]
    public void Strip_RemovesOnlyMarkup(string text, string expected) => Assert.Equal(expected, RichText.Strip(text));

    [Fact]
    public void ToAnsi_TurnsMarkupIntoTerminalColours()
    {
        string ansi = RichText.ToAnsi("<color=yellow><b>No CrosshairPrefab was found.</b></color>");
        // The escape codes are the terminal's: 33 for yellow, 1 for bold.
        Assert.StartsWith("\u001b[33m\u001b[1mNo CrosshairPrefab was found.", ansi);
        Assert.DoesNotContain("<", ansi);
    }

    [Fact]
    public void TestSink_KeepsExactLines_AndWarningOnceWritesOnce()
    {
        var t = new TestRuntime();
        var owner = new object();
        t.Runtime.Log.Info("<color=yellow><b>x</b></color>");
        for (int i = 0; i < 3; i++) t.Runtime.Log.WarningOnce(owner, "careful");
        // The sink receives the markup untouched; stripping or colouring is not done before the
        // line reaches it.
        Assert.Equal(new[] { "<color=yellow><b>x</b></color>", "careful" }, t.Log.Lines);
    }

    [Fact]
    public void WarningOnce_OwnersAndSites_OneLineForEachOwnerAtEachSite()
    {
        var t = new TestRuntime();
        Log log = t.Runtime.Log;
        var first = new Named("first");
        var second = new Named("second");
        for (int i = 0; i < 3; i++)
        {
            foreach (Named owner in new[] { first, second }) log.WarningOnce(owner, static o => $"{o.Name} at one site");
            log.WarningOnce(first, static o => $"{o.Name} at another site");
        }
        // Nine calls leave three lines: what counts is the pair of owner and call site, so neither
        // a second owner nor a second site is silenced by the first.
        Assert.Equal(new[] { "first at one site", "second at one site", "first at another site" }, t.Log.Lines);
    }

    [Fact]
    public void WarningOnce_Written_ReturnsFalseAndBuildsNoText()
    {
        var t = new TestRuntime();
        var owner = new Named("probe");
        bool[] wrote = new bool[3];
        // A static field outlives the test, so the count is set back before use.
        textsBuilt = 0;
        for (int i = 0; i < 3; i++)
            wrote[i] = t.Runtime.Log.WarningOnce(owner, 7, static (o, n) => { textsBuilt++; return $"{o.Name}: {n}"; });
        Assert.Equal(new[] { true, false, false }, wrote);
        Assert.Equal(1, textsBuilt);
        Assert.Equal(new[] { "probe: 7" }, t.Log.Lines);
    }

    [Fact]
    public void WarningOnce_RepeatedAfterWritten_AllocatesNothing()
    {
        var t = new TestRuntime();
        Log log = t.Runtime.Log;
        var owner = new Named("rig");
        // Writing the lines and creating the cached delegates allocate, so this is done before
        // measuring.
        for (int i = 0; i < 3; i++) Repeat(log, owner, 2.5f); // the first call writes; later ones only look it up
        long allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < 1000; i++) Repeat(log, owner, 2.5f);
        });
        // A warning in a frame step comes back every frame, so 3000 repeats must cost no memory at
        // all.
        Assert.Equal(0, allocated);
        Assert.Equal(3, t.Log.Lines.Count);
    }

    /// <summary>
    /// A field and not a local, because a static lambda cannot capture locals.
    /// </summary>
    private static int textsBuilt;

    /// <summary>The three warn-once forms a frame step uses: plain text, text from the owner, text from the owner and a value.</summary>
    private static void Repeat(Log log, Named owner, float value)
    {
        log.WarningOnce(owner, "a constant warning");
        log.WarningOnce(owner, static o => $"'{o.Name}' has no camera");
        log.WarningOnce(owner, value, static (o, v) => $"'{o.Name}': {v} is not a positive number");
    }

    /// <summary>
    /// Records compare by value, so the tests give their owners different names.
    /// </summary>
    private sealed record Named(string Name);

    [Fact]
    public void DebugLines_LastTheirDuration()
    {
        var t = new TestRuntime();
        t.Run(1, 0.1f);
        t.Runtime.Log.DrawLine(Vec3.Zero, Vec3.One, Color.Red, 10f);
        // Without a duration the ray is gone after the next frame, which leaves the line alone.
        t.Runtime.Log.DrawRay(Vec3.Zero, Vec3.UnitY, Color.Green);
        t.Run(1, 0.1f);
        Assert.Single(t.Runtime.Log.DebugLines);
        // Drawn at 0.1 s for 10 s, the line is still there at 10.0 s and gone at 10.1 s, one frame
        // later.
        t.Run(98, 0.1f);
        Assert.Single(t.Runtime.Log.DebugLines);
        t.Run(1, 0.1f);
        Assert.Empty(t.Runtime.Log.DebugLines);
    }
}
