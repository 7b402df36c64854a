namespace Walkthrough.Tests.Desktop;

/// <summary>
/// The cheaper picture in the real program: the house and the garden look as they did before round shapes got levels
/// of detail and antialiasing became a setting, and antialiasing, where asked for, smooths the scene's edges.
/// </summary>
public sealed class PictureCostWindowTests
{
    // The references (Pictures/SCENE-MODE-before-detail-levels.png) are the program's screenshots of these runs taken with
    // every round shape at its finest and the window's 4 samples per pixel. A scene changed on purpose retakes them:
    // Walkthrough.Desktop SCENE --display MODE --frames 90 --screenshot FILE.
    private const int Frames = 90;

    // The status line (frames per second) changes from run to run; it lies in the top rows.
    private const int StatusRows = 80;

    [WindowTheory]
    [InlineData("house", "plain")]
    [InlineData("house", "split")]
    [InlineData("garden", "plain")]
    [InlineData("garden", "split")]
    public void Screenshot_WithTheDefaults_MatchesThePictureBeforeWithinTolerance(string scene, string mode)
    {
        string shot = Temp($"{scene}-{mode}.png");
        (int code, string output) = WindowRun.Run(scene, "--display", mode, "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
        Assert.True(code == 0, output);
        (byte[] now, int width, int height) = PngReader.Read(shot);
        File.Delete(shot);
        (byte[] before, int beforeWidth, int beforeHeight) = PngReader.Read(Path.Combine(AppContext.BaseDirectory, "Desktop", "Pictures", $"{scene}-{mode}-before-detail-levels.png"));
        Assert.Equal((beforeWidth, beforeHeight), (width, height));

        (double mean, double share) = ImageMeasures.Difference(before, now, width, StatusRows, height);

        // Edges drawn without the old 4 samples per pixel differ by a pixel's width; nothing moved or changed colour.
        Assert.True(mean < 1.5, $"mean difference {mean:F3} per channel");
        Assert.True(share < 0.02, $"{share:P2} of the pixels differ by more than 40");
    }

    [WindowFact]
    public void Screenshot_Antialias4_SmoothsTheScenesEdgesOnly()
    {
        string off = Temp("aa-off.png"), on = Temp("aa-4.png");
        (int c1, string o1) = WindowRun.Run("house", "--display", "split", "--frames", "40", "--antialias", "off", "--screenshot", off);
        (int c2, string o2) = WindowRun.Run("house", "--display", "split", "--frames", "40", "--antialias", "4", "--screenshot", on);
        Assert.True(c1 == 0, o1);
        Assert.True(c2 == 0, o2);
        (byte[] a, int width, int height) = PngReader.Read(off);
        (byte[] b, _, _) = PngReader.Read(on);
        File.Delete(off);
        File.Delete(on);

        (double mean, double share) = ImageMeasures.Difference(a, b, width, StatusRows, height, threshold: 16);

        // Edges change (in both eye images), the rest stays: a small share of the picture, but not none.
        Assert.InRange(share, 0.001, 0.05);
        Assert.True(mean < 1.5, $"mean difference {mean:F3}");
    }

    [WindowFact]
    public void Timings_TellsThePhasesToTheFirstFrame()
    {
        (int code, string output) = WindowRun.Run("menu", "--frames", "2", "--timings");
        Assert.True(code == 0, output);
        string line = Assert.Single(output.Split('\n'), l => l.StartsWith("Start-up: ", StringComparison.Ordinal));
        foreach (string phase in new[] { ".NET start", "settings", "runtime", "window", "scene load", "first frame" })
            Assert.Matches($@"(\(|, ){System.Text.RegularExpressions.Regex.Escape(phase)} \d+\.\d", line);
    }

    private static string Temp(string name) => Path.Combine(Path.GetTempPath(), $"walkthrough-cost-{Environment.ProcessId}-{name}");
}
