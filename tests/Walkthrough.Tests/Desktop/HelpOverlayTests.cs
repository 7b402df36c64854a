using Walkthrough.Desktop.Overlays;

namespace Walkthrough.Tests.Desktop;

public sealed class HelpOverlayTests
{
    [Theory]
    [InlineData("E: open or close the door")]
    [InlineData("1 to 6: choose the walking rig")]
    [InlineData("hold F: walk in place")]
    [InlineData("G: phone has / has no gyroscope")]
    public void Lines_ConfiguredKeys_NameEveryControlTheScenesUse(string expected)
    {
        string[] lines = HelpOverlay.Lines("f", "g");

        Assert.Contains(lines, l => l.Contains(expected, StringComparison.Ordinal));
    }
}
