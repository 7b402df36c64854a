using System.Numerics;
using Walkthrough.Desktop.Hosting;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// The lens pre-distortion of one eye's half of the screen, in the half's units ((0, 0) top left, (1, 1) bottom
/// right): the lens centre, the scale into lens units and the scale back out so the image fills the half out to its
/// outer edge. The distortion shader draws with these values; a click is mapped through them to the image point
/// it shows.
/// </summary>
public readonly struct LensWarp
{
    private LensWarp(Vector2 lensCenter, Vector2 scaleIn, Vector2 scaleOut, Vector4 coefficients)
    {
        LensCenter = lensCenter;
        ScaleIn = scaleIn;
        ScaleOut = scaleOut;
        Coefficients = coefficients;
    }

    /// <summary>The lens centre in the half's units.</summary>
    public Vector2 LensCenter { get; }

    /// <summary>From the half's units about the lens centre to lens units.</summary>
    public Vector2 ScaleIn { get; }

    /// <summary>From bent lens units to the eye image's units about its centre.</summary>
    public Vector2 ScaleOut { get; }

    /// <summary>The radial distortion k0..k3.</summary>
    public Vector4 Coefficients { get; }

    /// <summary>The warp of eye <paramref name="eye"/> (0 left, 1 right) for a half of <paramref name="aspect"/> (width / height).</summary>
    public static LensWarp For(ViewerSettings profile, int eye, float aspect)
    {
        float[] k = profile.DistortionCoefficients;
        // The lenses sit InterLensDistance apart about the screen's middle.
        float inner = profile.InterLensDistance / profile.ScreenWidth;
        float lensX = eye == 0 ? 1f - inner : inner;
        var scaleIn = new Vector2(2f, 2f / aspect);
        // Lens units reach 1 at the half's edges about its middle; the far edge from the lens is slightly beyond.
        float shift = (lensX - 0.5f) * 2f;
        float radius = MathF.Max(MathF.Abs(-1f - shift), MathF.Abs(1f - shift));
        float r2 = radius * radius;
        float fit = k[0] + k[1] * r2 + k[2] * r2 * r2 + k[3] * r2 * r2 * r2;
        if (!(fit > 1e-3f)) fit = 1f;
        var scaleOut = new Vector2(0.5f / fit, 0.5f * aspect / fit);
        return new LensWarp(new Vector2(lensX, 0.5f), scaleIn, scaleOut, new Vector4(k[0], k[1], k[2], k[3]));
    }

    /// <summary>The point of the eye image shown at <paramref name="screenPoint"/> of the half; false where the half shows black.</summary>
    public bool TryImagePoint(Vector2 screenPoint, out Vector2 imagePoint)
    {
        Vector2 theta = (screenPoint - LensCenter) * ScaleIn;
        float r2 = Vector2.Dot(theta, theta);
        Vector4 k = Coefficients;
        Vector2 bent = theta * (k.X + k.Y * r2 + k.Z * r2 * r2 + k.W * r2 * r2 * r2);
        imagePoint = new Vector2(0.5f) + bent * ScaleOut;
        return imagePoint.X is >= 0f and <= 1f && imagePoint.Y is >= 0f and <= 1f;
    }
}
