using Walkthrough.Platform.Logging;
using Walkthrough.Platform.Mathematics;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Core;

public class LogTests
{
    [Theory]
    [InlineData("<color=yellow><b>No TextPrefab was found.</b></color>", "No TextPrefab was found.")]
    [InlineData("plain < text > stays", "plain < text > stays")]
    [InlineData("<i>a</i><size=20>b</size>", "ab")]
    public void Strip_RemovesOnlyMarkup(string text, string expected) => Assert.Equal(expected, RichText.Strip(text));

    [Fact]
    public void ToAnsi_TurnsMarkupIntoTerminalColours()
    {
        string ansi = RichText.ToAnsi("<color=yellow><b>No CrosshairPrefab was found.</b></color>");
        Assert.StartsWith("\u001b[33m\u001b[1mNo CrosshairPrefab was found.", ansi);
        Assert.DoesNotContain("<", ansi);
    }

    [Fact]
    public void TestSink_KeepsExactLines_AndWarningOnceWritesOnce()
    {
        var t = new TestRuntime();
        t.Runtime.Log.Info("<color=yellow><b>x</b></color>");
        t.Runtime.Log.WarningOnce("careful");
        t.Runtime.Log.WarningOnce("careful");
        Assert.Equal(new[] { "<color=yellow><b>x</b></color>", "careful" }, t.Log.Lines);
    }

    [Fact]
    public void DebugLines_LastTheirDuration()
    {
        var t = new TestRuntime();
        t.Run(1, 0.1f);
        t.Runtime.Log.DrawLine(Vec3.Zero, Vec3.One, Color.Red, 10f);
        t.Runtime.Log.DrawRay(Vec3.Zero, Vec3.UnitY, Color.Green);
        t.Run(1, 0.1f);
        Assert.Single(t.Runtime.Log.DebugLines);
        t.Run(98, 0.1f);
        Assert.Single(t.Runtime.Log.DebugLines);
        t.Run(1, 0.1f);
        Assert.Empty(t.Runtime.Log.DebugLines);
    }
}
