using System.Numerics;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform.Display;

namespace Walkthrough.Desktop.Overlays;

/// <summary>
/// Where text goes in one view and how large it is drawn: a rectangle of the view's pixels (the eye image's in
/// stereo) that the user sees whole (inside the eye's half, and inside the lens circle in the viewer mode) and
/// the view pixels per nominal pixel. A nominal pixel is a pixel of a 720-pixel-high plain window; text of a
/// nominal size drawn at <see cref="Scale"/> shows at least that size on the screen, after the lens too.
/// </summary>
public readonly record struct TextSafeArea(float X, float Y, float Width, float Height, float Scale)
{
    /// <summary>The lens of the viewer mode's eye, or null for a view seen directly.</summary>
    public LensMap? Lens { get; init; }

    /// <summary>The smallest text height, nominal pixels, for any text a user must read.</summary>
    public const int MinimumFontSize = 18;

    /// <summary>Share of the lens circle's radius text may reach (the rim of a lens blurs).</summary>
    private const float LensRimShare = 0.97f;

    /// <summary>Right edge, view pixels.</summary>
    public float Right => X + Width;

    /// <summary>Bottom edge, view pixels.</summary>
    public float Bottom => Y + Height;

    /// <summary>View pixels of text whose nominal height is <paramref name="nominal"/>, never below the minimum.</summary>
    public int FontPixels(float nominal) => (int)MathF.Ceiling(MathF.Max(nominal, MinimumFontSize) * Scale);

    /// <summary>Nominal pixels in view pixels (for gaps and margins).</summary>
    public float Pixels(float nominal) => nominal * Scale;

    /// <summary>
    /// View pixels per nominal pixel at a point of the view: <see cref="Scale"/> inside the area; beyond it, in the
    /// viewer mode, what the lens squeezes there (world text near the lens centre needs less than at the rim).
    /// </summary>
    public float ScaleAt(Vector2 viewPoint)
    {
        if (Lens is not LensMap lens) return Scale;
        float screenScale = lens.EyeHeight / 720f;
        return screenScale * lens.VerticalImagePixelsPerScreenPixel(lens.ImageToScreen(viewPoint));
    }

    /// <summary>
    /// The area of eye <paramref name="eye"/> in window pixels, for what is drawn over the finished window rather than
    /// into an eye's image (the advert): the whole window or each half less a margin, and in the viewer mode a
    /// rectangle inside each lens circle as the screen shows it. The lens does not bend such drawing, so
    /// <see cref="Scale"/> is the window's height over 720.
    /// </summary>
    public static TextSafeArea OnScreen(DisplayDevice device, int eye, int windowWidth, int windowHeight, ViewerProfile viewer)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        bool stereo = device != DisplayDevice.None;
        int eyeW = stereo ? Math.Max(1, w / 2) : w;
        float left = stereo ? eye * eyeW : 0f;
        if (device != DisplayDevice.Cardboard)
        {
            TextSafeArea a = For(device, eye, eyeW, h, viewer);
            return a with { X = a.X + left };
        }
        var lens = new LensMap(viewer, eye, eyeW, h);
        float radius = lens.VisibleRadius * LensRimShare;
        float angle = MathF.Atan2(1f, 1.2f);
        float halfW = radius * MathF.Cos(angle), halfH = radius * MathF.Sin(angle);
        Vector2 c = lens.LensCentre;
        return new TextSafeArea(left + c.X - halfW, c.Y - halfH, 2f * halfW, 2f * halfH, h / 720f);
    }

    /// <summary>Where the area's middle row (its viewport y of 0.5) lies, view pixels; the area's own middle when not set.</summary>
    public float? Middle { get; init; }

    /// <summary>
    /// A viewport point of the area ((0, 0) its top-left, (1, 1) its bottom-right) in view pixels. Its upper half
    /// runs from the top to <see cref="Middle"/>, its lower half from there to the bottom.
    /// </summary>
    public Vector2 At(Vector2 areaPoint)
    {
        float middle = Middle ?? Y + Height * 0.5f;
        float y = areaPoint.Y <= 0.5f ? Y + areaPoint.Y * 2f * (middle - Y) : middle + (areaPoint.Y - 0.5f) * 2f * (Bottom - middle);
        return new Vector2(X + areaPoint.X * Width, y);
    }

    /// <summary>
    /// The area of one view: the whole view less a margin for the plain view and each half of the split view; in
    /// the viewer mode (<see cref="DisplayDevice.Cardboard"/>) the largest rectangle of the eye image, a little wider than tall, that the
    /// lens shows inside its circle, with text enlarged by what the lens squeezes a line's height at that rectangle's corners.
    /// <paramref name="eye"/> is 0 left (or the plain view), 1 right.
    /// </summary>
    public static TextSafeArea For(DisplayDevice device, int eye, int viewWidth, int viewHeight, ViewerProfile viewer)
    {
        int w = Math.Max(1, viewWidth), h = Math.Max(1, viewHeight);
        float screenScale = h / 720f;
        if (device != DisplayDevice.Cardboard)
        {
            float margin = 10f * screenScale;
            return new TextSafeArea(margin, margin, w - 2f * margin, h - 2f * margin, screenScale);
        }
        var lens = new LensMap(viewer, eye, w, h);
        float radius = lens.VisibleRadius * LensRimShare;
        // A rectangle inscribed in the circle, 1.2 times as wide as it is tall.
        float angle = MathF.Atan2(1f, 1.2f);
        var corner = new Vector2(radius * MathF.Cos(angle), radius * MathF.Sin(angle));
        Vector2 imageCorner = lens.ScreenToImage(lens.LensCentre + corner) - lens.ImageCentre;
        float squeeze = lens.VerticalImagePixelsPerScreenPixel(lens.LensCentre + corner);
        Vector2 c = lens.ImageCentre;
        return new TextSafeArea(c.X - imageCorner.X, c.Y - imageCorner.Y, 2f * imageCorner.X, 2f * imageCorner.Y, screenScale * squeeze) { Lens = lens };
    }
}
