namespace Walkthrough.Tests.Desktop;

/// <summary>
/// The cheaper picture in the real program: the house and the garden look as they did before round shapes got levels
/// of detail and antialiasing became a setting, and antialiasing, where asked for, smooths the scene's edges.
/// </summary>
public sealed class PictureCostWindowTests
{
    private const int Frames = 90;

    // The status line (frames per second) changes from run to run; it lies in the top rows.
    private const int StatusRows = 80;

    /// <summary>
    /// The picture as it was drawn before, made again in the same test (so a scene changed on purpose changes both): every
    /// sphere and capsule at its finest (setting RoundDetail off) and, in the plain view, 4 samples per pixel, which the
    /// window had then; the stereo modes' eye images had one. A cylinder now of one stack draws what its eight did.
    /// </summary>
    [WindowTheory]
    [InlineData("house", "plain", "4")]
    [InlineData("house", "split", "off")]
    [InlineData("garden", "plain", "4")]
    [InlineData("garden", "split", "off")]
    public void Screenshot_WithTheDefaults_MatchesThePictureAsBeforeWithinTolerance(string scene, string mode, string samplesBefore)
    {
        string frames = Frames.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string beforeShot = Temp($"{scene}-{mode}-before.png"), nowShot = Temp($"{scene}-{mode}.png");
        var finest = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__RoundDetail"] = "false" };
        (int c1, string o1) = WindowRun.Run(finest, scene, "--display", mode, "--frames", frames, "--antialias", samplesBefore, "--screenshot", beforeShot);
        (int c2, string o2) = WindowRun.Run(scene, "--display", mode, "--frames", frames, "--screenshot", nowShot);
        Assert.True(c1 == 0, o1);
        Assert.True(c2 == 0, o2);
        (byte[] before, int width, int height) = PngReader.Read(beforeShot);
        (byte[] now, int nowWidth, int nowHeight) = PngReader.Read(nowShot);
        File.Delete(beforeShot);
        File.Delete(nowShot);
        Assert.Equal((width, height), (nowWidth, nowHeight));

        (double mean, double share) = ImageMeasures.Difference(before, now, width, StatusRows, height);

        // Edges drawn without the old 4 samples per pixel differ by a pixel's width, outlines by at most half a pixel;
        // nothing moved or changed colour.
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
