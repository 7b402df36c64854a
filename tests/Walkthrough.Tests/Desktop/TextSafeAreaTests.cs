/*
 * Checks that the rectangle TextSafeArea.For sets aside for text lies where it can be seen and
 * keeps text legible. Plain and split views are measured against the view's own edges. For the
 * cardboard viewer each corner is first sent through a LensMap built from the same profile, eye
 * and size. The last test checks that LensMap's two directions undo each other.
 */
using System.Numerics;
using Walkthrough.Desktop.Overlays;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform.Display;

namespace Walkthrough.Tests.Desktop;

public sealed class TextSafeAreaTests
{
    [Theory]
    // device, eye, view width and height (one eye's image in stereo)
    [InlineData(DisplayDevice.None, 0, 1280, 720)]
    [InlineData(DisplayDevice.Split, 0, 640, 720)]
    [InlineData(DisplayDevice.Split, 1, 640, 720)]
    [InlineData(DisplayDevice.None, 0, 1920, 1080)]
    public void For_DirectViews_InsideTheViewAtLeastMinimumSize(DisplayDevice device, int eye, int width, int height)
    {
        TextSafeArea a = TextSafeArea.For(device, eye, width, height, ViewerProfile.Default);

        Assert.True(a.X > 0 && a.Y > 0 && a.Right < width && a.Bottom < height, $"{a} is not inside {width}x{height}");
        // The minimum size is stated for a view 720 pixels high and grows with the height, so at
        // 1080 it is 1.5 times as large.
        Assert.True(a.FontPixels(12) >= TextSafeArea.MinimumFontSize * height / 720f);
    }

    [Theory]
    [InlineData(0, 640, 720)]
    [InlineData(1, 640, 720)]
    [InlineData(0, 960, 1080)]
    public void For_Viewer_EveryCornerInsideTheLensCircleAndLegibleAfterTheLens(int eye, int width, int height)
    {
        ViewerProfile viewer = ViewerProfile.Default;
        var lens = new LensMap(viewer, eye, width, height);
        TextSafeArea a = TextSafeArea.For(DisplayDevice.Cardboard, eye, width, height, viewer);
        float wanted = TextSafeArea.MinimumFontSize * height / 720f;

        // No point of a rectangle is farther from the lens centre than its farthest corner, so the
        // corners are the critical places.
        foreach (Vector2 corner in new[] { new Vector2(a.X, a.Y), new(a.Right, a.Y), new(a.X, a.Bottom), new(a.Right, a.Bottom) })
        {
            Vector2 screen = lens.ImageToScreen(corner);
            // Half a pixel of slack allows for rounding at the rim.
            Assert.True(Vector2.Distance(screen, lens.LensCentre) <= lens.VisibleRadius + 0.5f, $"corner {corner} shows at {screen}, outside the lens circle");
            Assert.InRange(screen.X, 0f, width);
            // The height a line of the smallest text keeps on the screen there.
            float onScreen = a.FontPixels(TextSafeArea.MinimumFontSize) / lens.VerticalImagePixelsPerScreenPixel(screen);
            Assert.True(onScreen >= wanted - 0.01f, $"text at {corner} shows {onScreen:F1} px high, below {wanted:F1}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void LensMap_ImageToScreen_UndoesScreenToImage(int eye)
    {
        var lens = new LensMap(ViewerProfile.Default, eye, 640, 720);
        foreach (Vector2 p in new[] { new Vector2(300, 360), new(100, 200), new(500, 650), new(320, 40) })
        {
            // The trip goes from image to screen and back; 0.05 pixels is the error allowed.
            Vector2 back = lens.ScreenToImage(lens.ImageToScreen(p));
            Assert.True(Vector2.Distance(p, back) < 0.05f, $"{p} came back as {back}");
        }
    }
}
