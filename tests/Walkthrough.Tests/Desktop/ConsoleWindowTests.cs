namespace Walkthrough.Tests.Desktop;

/// <summary>What the real program prints while it runs: its own lines, not the libraries' chatter or a line per frame.</summary>
public sealed class ConsoleWindowTests
{
    [WindowTheory]
    [InlineData("demo")]
    [InlineData("menu")]
    public void Run_ShippedScene_ConsoleCarriesNoLibraryChatterAndNoLinePerFrame(string scene)
    {
        (int code, string output) = WindowRun.Run(scene, "--frames", "240");
        Assert.True(code == 0, output);
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("WARNING: AUDIO", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("already loaded", StringComparison.Ordinal));
        // 240 frames of the gyroscope's "time : …" line show as one line and its running counts.
        Assert.True(lines.Length < 12, $"{lines.Length} lines:\n{output}");
    }
}
