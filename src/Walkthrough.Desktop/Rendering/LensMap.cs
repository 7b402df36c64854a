using System.Numerics;
using Walkthrough.Platform.Display;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// The lens of one eye (<see cref="LensGeometry"/>) in pixels, both ways: a screen point at distance s from the
/// lens centre shows the eye image's point at distance s·f(s²/P²)/fit from the image's centre, f being the
/// viewer's radial polynomial, P the screen pixels per tangent unit and fit P over the image's pixels per tangent
/// unit. Text layout uses it to keep text where the lens shows it and to size it for what the user sees.
/// </summary>
public readonly struct LensMap
{
    private readonly float k0, k1, k2, k3;
    private readonly float maxTangent;

    /// <summary>The map for eye 0 (left) or 1 (right) of an eye image of the given size in pixels.</summary>
    public LensMap(ViewerProfile profile, int eye, int eyeWidth, int eyeHeight)
    {
        EyeWidth = Math.Max(1, eyeWidth);
        EyeHeight = Math.Max(1, eyeHeight);
        LensGeometry lens = LensGeometry.For(profile, eye == 1 ? StereoTargetEye.Right : StereoTargetEye.Left, (float)EyeWidth / EyeHeight);
        (k0, k1, k2, k3) = (lens.Coefficients.X, lens.Coefficients.Y, lens.Coefficients.Z, lens.Coefficients.W);
        LensCentreU = lens.LensCenter.X;
        PixelsPerUnit = EyeWidth / lens.ScaleIn.X;
        // The image's pixels per tangent unit are EyeHeight · ScaleOut.Y (and the same across).
        Fit = PixelsPerUnit / (EyeHeight * lens.ScaleOut.Y);
        maxTangent = lens.MaxTangent;
    }

    /// <summary>Width of the eye image and of its half of the screen, pixels.</summary>
    public int EyeWidth { get; }

    /// <summary>Height of the eye image and of the screen, pixels.</summary>
    public int EyeHeight { get; }

    /// <summary>The lens centre across the half, 0 (its left edge) to 1 (its right edge).</summary>
    public float LensCentreU { get; }

    /// <summary>Screen pixels per image pixel at the lens centre: the screen's pixels per tangent unit over the image's.</summary>
    public float Fit { get; }

    /// <summary>Screen pixels per tangent unit (an offset from the lens centre over the lens-to-screen distance), the same across and down.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The lens centre on the screen half, pixels from its top-left corner.</summary>
    public Vector2 LensCentre => new(LensCentreU * EyeWidth, EyeHeight * 0.5f);

    /// <summary>The eye image's centre, which the lens centre shows, pixels.</summary>
    public Vector2 ImageCentre => new(EyeWidth * 0.5f, EyeHeight * 0.5f);

    /// <summary>f(r²) = k0 + k1 r² + k2 r⁴ + k3 r⁶.</summary>
    public float Radial(float r2) => k0 + r2 * (k1 + r2 * (k2 + r2 * k3));

    /// <summary>The eye image's pixel a screen pixel of the half shows.</summary>
    public Vector2 ScreenToImage(Vector2 screen)
    {
        Vector2 d = (screen - LensCentre) / PixelsPerUnit;
        return ImageCentre + d * (Radial(d.LengthSquared()) / Fit) * PixelsPerUnit;
    }

    /// <summary>The screen pixel of the half that shows an eye image's pixel (the inverse of <see cref="ScreenToImage"/>).</summary>
    public Vector2 ImageToScreen(Vector2 image)
    {
        Vector2 t = (image - ImageCentre) / PixelsPerUnit;
        float target = t.Length() * Fit;
        if (target < 1e-6f) return LensCentre;
        // s·f(s²) grows with s for the viewer's coefficients: bisect for s.
        float lo = 0f, hi = 4f;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (mid * Radial(mid * mid) < target) lo = mid;
            else hi = mid;
        }
        float s = (lo + hi) * 0.5f;
        return LensCentre + t / t.Length() * s * PixelsPerUnit;
    }

    /// <summary>
    /// How many eye-image pixels one screen pixel spans at a screen point, along the radius (the most the lens squeezes
    /// there): text drawn into the image this many times larger than wanted keeps its size on the screen.
    /// </summary>
    public float ImagePixelsPerScreenPixel(Vector2 screen)
    {
        Vector2 d = (screen - LensCentre) / PixelsPerUnit;
        float r2 = d.LengthSquared();
        float derivative = k1 + r2 * (2f * k2 + 3f * k3 * r2);
        return (Radial(r2) + 2f * r2 * derivative) / Fit;
    }

    /// <summary>
    /// How many eye-image pixels one screen pixel spans at a screen point in the up-down direction: the height of a
    /// line of text there, which the lens squeezes by the radial share along the radius and the tangential share across it.
    /// </summary>
    public float VerticalImagePixelsPerScreenPixel(Vector2 screen)
    {
        Vector2 d = (screen - LensCentre) / PixelsPerUnit;
        float r = d.Length();
        if (r < 1e-6f) return Radial(0f) / Fit;
        float sin = d.Y / r, cos = d.X / r;
        float radial = ImagePixelsPerScreenPixel(screen), across = Radial(r * r) / Fit;
        return MathF.Sqrt(sin * sin * radial * radial + cos * cos * across * across);
    }

    /// <summary>
    /// Radius about the lens centre, pixels, inside which the screen half shows the eye image: the circle meets
    /// neither the image's edge nor the half's edges.
    /// </summary>
    public float VisibleRadius
    {
        get
        {
            Vector2 c = LensCentre;
            float edges = MathF.Min(MathF.Min(c.X, EyeWidth - c.X), MathF.Min(c.Y, EyeHeight - c.Y));
            // The image's nearest edge, seen from the image's centre, on the screen; and the edge of the lens's field.
            float imageEdge = MathF.Min(EyeWidth, EyeHeight) * 0.5f;
            float image = Vector2.Distance(ImageToScreen(ImageCentre + new Vector2(imageEdge, 0f)), c);
            float lensField = Vector2.Distance(ImageToScreen(ImageCentre + new Vector2(maxTangent * PixelsPerUnit / Fit, 0f)), c);
            return MathF.Min(edges, MathF.Min(image, lensField));
        }
    }
}
