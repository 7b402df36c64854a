using Walkthrough.Platform.Display;

namespace Walkthrough.Tests.Desktop;

/// <summary>The real program under a virtual display: text stays inside each eye, in both eyes, at a readable size.</summary>
public sealed class LegibilityWindowTests
{
    private static (byte[] Pixels, int Width, int Height) Shot(string scene, string display, int frames = 30)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"walkthrough-legible-{scene}-{display}-{Environment.ProcessId}.png");
        File.Delete(shot);
        (int code, string output) = WindowRun.Run(scene, "--display", display, "--frames", frames.ToString(), "--screenshot", shot);
        Assert.True(code == 0, output);
        var image = PngReader.Read(shot);
        File.Delete(shot);
        return image;
    }

    /// <summary>How many pixels in the rectangle are within a few levels of the colour.</summary>
    private static int Count(byte[] rgba, int width, int x0, int y0, int x1, int y1, (int R, int G, int B) colour, int tolerance = 40)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < y1; y++)
            for (int x = Math.Max(0, x0); x < x1; x++)
            {
                int i = (y * width + x) * 4;
                if (Math.Abs(rgba[i] - colour.R) + Math.Abs(rgba[i + 1] - colour.G) + Math.Abs(rgba[i + 2] - colour.B) <= tolerance) n++;
            }
        return n;
    }

    private static readonly (int, int, int) statusGreen = (180, 255, 180);
    private static readonly (int, int, int) markYellow = (255, 210, 60);

    [WindowTheory]
    [InlineData("split")]
    [InlineData("cardboard")]
    public void Menu_Stereo_StatusLineAndModeMarkInBothEyes(string display)
    {
        (byte[] px, int w, int h) = Shot("menu", display);
        int half = w / 2;
        // Through the lenses the menu fills the part of each eye seen whole, and the status line waits rather than
        // cover it (TextLayoutWindowTests); the split view's menu leaves it its band.
        if (display == "split")
        {
            Assert.True(Count(px, w, 0, 0, half, h, statusGreen) > 150, "no status line in the left eye");
            Assert.True(Count(px, w, half, 0, w, h, statusGreen) > 150, "no status line in the right eye");
        }
        Assert.True(Count(px, w, 0, 0, half, h, markYellow) > 60, "the display mode in force is not marked in the left eye");
        Assert.True(Count(px, w, half, 0, w, h, markYellow) > 60, "the display mode in force is not marked in the right eye");
    }

    [WindowFact]
    public void Menu_Split_NoCaptionCutAtTheSeam()
    {
        (byte[] px, int w, int h) = Shot("menu", "split");
        int seam = w / 2;
        // Captions are white; the panels fit each eye, so nothing white lies along the seam.
        int white = Count(px, w, seam - 8, 0, seam + 8, h, (245, 245, 245), 30);
        Assert.True(white == 0, $"{white} caption pixels lie along the seam");
    }

    [WindowFact]
    public void Start_Cardboard_StatusLineInsideTheLensCircles()
    {
        (byte[] px, int w, int h) = Shot("start", "cardboard");
        Assert.True(Count(px, w, 0, 0, w, h, statusGreen) > 300, "no status line");
        int eye = w / 2;
        // Outside a circle of the lens's reach about each eye's lens centre there is no status text.
        int outside = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int e = x < eye ? 0 : 1;
                float lensX = e == 0 ? eye * (1f - 0.064f / 0.121f) : eye + eye * (0.064f / 0.121f);
                float dx = x - lensX, dy = y - h / 2f;
                if (dx * dx + dy * dy <= 0.47f * 0.47f * w * w) continue;
                int i = (y * w + x) * 4;
                if (Math.Abs(px[i] - 180) + Math.Abs(px[i + 1] - 255) + Math.Abs(px[i + 2] - 180) <= 40) outside++;
            }
        Assert.True(outside == 0, $"{outside} status-line pixels lie outside the lens circles");
    }

    [WindowFact]
    public void Menu_Plain_StatusTextAtLeast18PixelsAndReticleRingLarge()
    {
        (byte[] px, int w, int h) = Shot("menu", "plain");
        // The rows the status line's letters reach ("tracking" has an ascender and a descender).
        int first = -1, last = -1;
        for (int y = 0; y < 60; y++)
            if (Count(px, w, 0, y, w, y + 1, statusGreen) > 0)
            {
                if (first < 0) first = y;
                last = y;
            }
        Assert.True(first >= 0, "no status line");
        Assert.True(last - first + 1 >= 15, $"the status line's letters span {last - first + 1} rows, under a font of 18 px");
        // The reticle's ring reaches 2.5 % of the height from the centre: a light ring pixel 15 px right of it.
        int cx = w / 2 + 15, cy = h / 2;
        int i = (cy * w + cx) * 4;
        Assert.True(px[i] + px[i + 1] + px[i + 2] > 3 * 110, $"no reticle ring 15 px from the centre (rgb {px[i]},{px[i + 1]},{px[i + 2]})");
    }

    [WindowFact]
    public void Advert_Split_TextInBothEyesNotAcrossTheSeam()
    {
        // Click "Set up adverts", "Load advert" and "Show advert" in the left eye of the split menu.
        string script = Path.Combine(Path.GetTempPath(), $"walkthrough-legible-ad-{Environment.ProcessId}.txt");
        File.WriteAllText(script, string.Join("\n",
            "0.5 mouse-position 125 592", "0.6 hold mouse 0", "0.65 release mouse 0",
            "1 mouse-position 320 592", "1.1 hold mouse 0", "1.15 release mouse 0",
            "3 mouse-position 515 592", "3.1 hold mouse 0", "3.15 release mouse 0") + "\n");
        string shot = Path.Combine(Path.GetTempPath(), $"walkthrough-legible-ad-{Environment.ProcessId}.png");
        File.Delete(shot);
        (int code, string output) = WindowRun.Run("menu", "--display", "split", "--frames", "260", "--input-script", script, "--screenshot", shot);
        File.Delete(script);
        Assert.True(code == 0, output);
        (byte[] px, int w, int h) = PngReader.Read(shot);
        File.Delete(shot);
        int half = w / 2;
        var white = (235, 235, 235);
        Assert.True(Count(px, w, 0, 0, half, h, white, 60) > 500, "no advert text in the left eye");
        Assert.True(Count(px, w, half, 0, w, h, white, 60) > 500, "no advert text in the right eye");
        Assert.Equal(0, Count(px, w, half - 8, 0, half + 8, h, white, 60));
    }

    [WindowTheory]
    [InlineData("plain")]
    [InlineData("cardboard")]
    public void Tracking_ClickTheMouseCameraButtonWhereItIsDrawn_SwitchesToTheMouseCamera(string display)
    {
        // The "Mouse camera" button sits at (0.25, 0.64) of the left eye's text area; through the lens in the viewer mode.
        bool lens = display == "cardboard";
        int eyeW = lens ? 640 : 1280;
        ViewerProfile viewer = ViewerProfile.Default;
        var area = Walkthrough.Desktop.Overlays.TextSafeArea.For(lens ? DisplayDevice.Cardboard : DisplayDevice.None, 0, eyeW, 720, viewer);
        System.Numerics.Vector2 at = area.At(new System.Numerics.Vector2(0.25f, 0.64f));
        if (lens) at = new Walkthrough.Desktop.Rendering.LensMap(viewer, 0, eyeW, 720).ImageToScreen(at);
        string script = Path.Combine(Path.GetTempPath(), $"walkthrough-legible-click-{display}-{Environment.ProcessId}.txt");
        File.WriteAllText(script, $"0.5 mouse-position {(int)at.X} {(int)at.Y}\n0.6 hold mouse 0\n0.65 release mouse 0\n");
        (int code, string output) = WindowRun.Run("tracking", "--display", display, "--frames", "60", "--input-script", script, "--verbose");
        File.Delete(script);
        Assert.True(code == 0, output);
        Assert.Contains("mouse rotation enabled", output);
    }
}
