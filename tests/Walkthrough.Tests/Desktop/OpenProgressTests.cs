using Walkthrough.Desktop.Hosting;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

/// <summary>A model's opening tells its stages: the window's bar from the start, the console once it has taken a second.</summary>
public class OpenProgressTests
{
    [Fact]
    public void Tell_BeforeTheRunHasStarted_Nothing()
    {
        var t = new TestRuntime();
        double now = 0;
        var progress = new OpenProgress("huge.gltf", t.Runtime.Log, () => now);
        progress.Begin("reading the file");
        now = 5;
        progress.Tell();
        Assert.DoesNotContain(t.Log.Lines, l => l.StartsWith("Opening ", StringComparison.Ordinal));
        progress.RunStarted();
        Assert.Single(t.Log.Lines, l => l.StartsWith("Opening 'huge.gltf': reading the file (5.0 s)", StringComparison.Ordinal));
    }

    [Fact]
    public void Tell_AnOpeningPastASecond_OneConsoleLinePerStageFromThen()
    {
        var t = new TestRuntime();
        double now = 0;
        var progress = new OpenProgress("house.glb", t.Runtime.Log, () => now);
        progress.Begin("reading the file");
        now = 0.5;
        progress.Tell();
        progress.RunStarted();
        Assert.DoesNotContain(t.Log.Lines, l => l.StartsWith("Opening ", StringComparison.Ordinal));
        now = 1.2;
        progress.Tell();
        progress.Tell();
        progress.Begin("building the colliders");
        now = 3.0;
        progress.Tell();
        Assert.Equal(["Opening 'house.glb': reading the file (1.2 s)", "Opening 'house.glb': building the colliders (1.2 s)"],
            t.Log.Lines.Where(l => l.StartsWith("Opening ", StringComparison.Ordinal)));
        Assert.Equal("building the colliders", progress.Stage);
        Assert.Equal(1f / OpenProgress.StageCount, progress.Fraction, 4);
        Assert.Equal(3.0, progress.Seconds, 6);
    }
}
