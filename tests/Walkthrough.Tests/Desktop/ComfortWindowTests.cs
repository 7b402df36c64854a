/*
 * Runs the real program on the house scene with a timed input script, then judges the screenshot
 * by its pixels. Shot does the run and returns the image as rows of four-byte pixels; Amber counts
 * ring-coloured pixels near a point, and Brightness averages squares at the edges and in the
 * centre. The tests compare those numbers with wide margins instead of matching whole pictures.
 */
namespace Walkthrough.Tests.Desktop;

/// <summary>What turning and recentring show in the real program under a virtual display: the recentre ring on the reticle, the comfort vignette.</summary>
public sealed class ComfortWindowTests
{
    /// <summary>
    /// The process id and a new Guid keep runs side by side from sharing a script or a screenshot.
    /// </summary>
    private static string Temp(string name) => Path.Combine(Path.GetTempPath(), $"walkthrough-comfort-{Environment.ProcessId}-{Guid.NewGuid():N}-{name}");

    /// <summary>The house in a display mode after the script, its screenshot's pixels.</summary>
    private static (byte[] Pixels, int Width, int Height) Shot(string display, string script, int frames, Dictionary<string, string>? environment = null)
    {
        string scriptFile = Temp("script.txt"), shot = Temp("shot.png");
        File.WriteAllText(scriptFile, script);
        try
        {
            (int code, string output) = WindowRun.Run(environment ?? new Dictionary<string, string>(), "house", "--display", display, "--tracking", "phone",
                "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input-script", scriptFile, "--screenshot", shot);
            Assert.True(code == 0, output);
            return PngReader.Read(shot);
        }
        finally
        {
            // Runs even when the exit code assertion fails; File.Delete does nothing if the
            // screenshot was never written.
            File.Delete(scriptFile);
            File.Delete(shot);
        }
    }

    /// <summary>Pixels of the recentre ring's amber in a square of <paramref name="half"/> pixels round (x, y).</summary>
    private static int Amber(byte[] rgba, int width, int x, int y, int half)
    {
        int n = 0;
        for (int j = y - half; j <= y + half; j++)
            for (int i = x - half; i <= x + half; i++)
            {
                int p = (j * width + i) * 4;
                // Amber here is strong red, middling green and weak blue, so white (blue too high)
                // and pure red (green too low) are not counted.
                if (rgba[p] > 200 && rgba[p + 1] is > 140 and < 225 && rgba[p + 2] < 120) n++;
            }
        return n;
    }

    [WindowFact]
    public void Viewer_SelectionButtonHeld_RecentreRingFillsOnTheReticleInEachEye()
    {
        // Held from 1 s; the shot at 2 s shows the ring half full.
        (byte[] pixels, int w, int h) = Shot("cardboard", "1 hold left ctrl\n", 120);

        // Each eye has half the width, so the eye centres lie at a quarter and three quarters of
        // it.
        int left = Amber(pixels, w, w / 4, h / 2, h / 10), right = Amber(pixels, w, 3 * w / 4, h / 2, h / 10);
        Assert.True(left > 20 && right > 20, $"amber ring pixels near the centre of each eye: {left} left, {right} right");
    }

    [WindowFact]
    public void Plain_SelectionButtonHeld_NoRecentreRing()
    {
        (byte[] pixels, int w, int h) = Shot("plain", "1 hold left ctrl\n", 120);

        Assert.True(Amber(pixels, w, w / 2, h / 2, h / 10) < 5, "the plain view shows a recentre ring");
    }

    /// <summary>Mean brightness of the view's four corner squares and of its centre square.</summary>
    private static (double Corners, double Centre) Brightness(byte[] rgba, int width, int height)
    {
        int s = height / 8;
        double Mean(int x0, int y0)
        {
            double sum = 0;
            for (int y = y0; y < y0 + s; y++)
                for (int x = x0; x < x0 + s; x++)
                {
                    int p = (y * width + x) * 4;
                    sum += (rgba[p] + rgba[p + 1] + rgba[p + 2]) / 3.0;
                }
            return sum / (s * s);
        }
        // The squares touch the side edges but sit in from the top and bottom: at a height of 720
        // they are 90 pixels wide, the upper pair starting at row 180 and the lower pair at row
        // 540.
        double corners = (Mean(0, height / 4) + Mean(width - s, height / 4) + Mean(0, height - s - height / 8) + Mean(width - s, height - s - height / 8)) / 4;
        return (corners, Mean(width / 2 - s / 2, height / 2 - s / 2));
    }

    [WindowFact]
    public void Plain_WalkingWithTheVignetteOn_EdgesDarkenWhileTheCentreStays()
    {
        const string walk = "0.5 walk on\n";
        var on = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__ComfortVignette"] = "0.8" };
        (byte[] plain, int w, int h) = Shot("plain", walk, 150);
        (byte[] vignetted, _, _) = Shot("plain", walk, 150, on);

        (double cornersOff, double centreOff) = Brightness(plain, w, h);
        (double cornersOn, double centreOn) = Brightness(vignetted, w, h);
        // Both runs use the same script and frame count, so the setting is the only difference
        // between the pictures.
        Assert.True(cornersOn < cornersOff * 0.3, $"corners {cornersOff:F0} without the vignette, {cornersOn:F0} with it");
        Assert.True(Math.Abs(centreOn - centreOff) < 25, $"centre {centreOff:F0} without the vignette, {centreOn:F0} with it");
    }
}
