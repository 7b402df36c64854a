namespace Walkthrough.Tests.Desktop;

/// <summary>The waypoints scene's hint in the real program: readable in each eye of the split view, below the view's centre.</summary>
public sealed class HintWindowTests
{
    [WindowFact]
    public void Waypoints_SplitView_TheHintReadsInEachEyeBelowTheCentre()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"walkthrough-hint-{Environment.ProcessId}.png"), script = shot + ".txt";
        File.WriteAllText(script, "");
        (int code, string output) = WindowRun.Run("waypoints", "--display", "split", "--frames", "30", "--input-script", script, "--screenshot", shot);
        Assert.True(code == 0, output);
        (byte[] px, int w, int h) = PngReader.Read(shot);
        File.Delete(shot);
        File.Delete(script);

        for (int eye = 0; eye < 2; eye++)
        {
            int dark = 0, bright = 0;
            for (int y = (int)(h * 0.84); y < h - 4; y++)
                for (int x = eye * w / 2 + 20; x < (eye + 1) * w / 2 - 20; x++)
                {
                    int i = (y * w + x) * 4, grey = (px[i] + px[i + 1] + px[i + 2]) / 3;
                    if (grey < 70) dark++;
                    else if (grey > 215) bright++;
                }
            // White letters on a dark backing, over a floor that is neither.
            Assert.True(dark > 5000 && bright > 1500, $"eye {eye}: {dark} dark and {bright} bright pixels where the hint is");
        }
    }
}
