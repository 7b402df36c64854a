using System.Numerics;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Display;

/// <summary>
/// How one eye's lens of the viewer shows that eye's image, in the units of the eye's half of the screen ((0, 0) top
/// left, (1, 1) bottom right) and of the image: the lens centre on the half, the scale from the half into tangent
/// units (a screen point's offset from the lens centre over the lens-to-screen distance), the bending, and the
/// scale from bent tangents into the image. The eye image is drawn with the vertical field of view that covers what
/// the screen half shows through the lens, but no more than the lens's own field; the half shows black where the
/// bent direction falls outside the image or beyond the lens's field. The distortion shader, a click's mapping and
/// the text layout all read the lens from here.
/// </summary>
public readonly struct LensGeometry
{
    private LensGeometry(Vector2 lensCenter, Vector2 scaleIn, Vector2 scaleOut, Vector4 coefficients, float maxTangent, float imageTangent)
    {
        LensCenter = lensCenter;
        ScaleIn = scaleIn;
        ScaleOut = scaleOut;
        Coefficients = coefficients;
        MaxTangent = maxTangent;
        ImageTangent = imageTangent;
    }

    /// <summary>The lens centre in the half's units.</summary>
    public Vector2 LensCenter { get; }

    /// <summary>From the half's units about the lens centre to tangent units.</summary>
    public Vector2 ScaleIn { get; }

    /// <summary>From bent tangents to the eye image's units about its centre.</summary>
    public Vector2 ScaleOut { get; }

    /// <summary>The radial bending k0..k3.</summary>
    public Vector4 Coefficients { get; }

    /// <summary>The tangent of the lens's half field: bent directions beyond it show black.</summary>
    public float MaxTangent { get; }

    /// <summary>The tangent of half the eye image's vertical field of view.</summary>
    public float ImageTangent { get; }

    /// <summary>The eye image's vertical field of view, degrees: the field an eye camera draws in the viewer mode.</summary>
    public float VerticalFieldOfView => 2f * MathF.Atan(ImageTangent) * Rotation.RadToDeg;

    /// <summary>
    /// The lens of <paramref name="eye"/> (<see cref="StereoTargetEye.Right"/> the right, anything else the left)
    /// for a screen half of <paramref name="halfAspect"/> (width over height). The window stands for the phone
    /// screen: its width is the profile's screen width, and its pixels are square.
    /// </summary>
    public static LensGeometry For(ViewerProfile viewer, StereoTargetEye eye, float halfAspect)
    {
        ArgumentNullException.ThrowIfNull(viewer);
        float aspect = halfAspect > 1e-3f && float.IsFinite(halfAspect) ? halfAspect : 1f;
        float[] k = viewer.Distortion;
        var coefficients = new Vector4(k[0], k[1], k[2], k[3]);
        float halfWidth = viewer.ScreenWidth * 0.5f, halfHeight = halfWidth / aspect, d = viewer.LensToScreen;
        // The lenses sit LensSeparation apart about the screen's middle, level with the half's middle.
        float inner = Math.Clamp(viewer.LensSeparation * 0.5f / halfWidth, 0f, 1f);
        float lensX = eye == StereoTargetEye.Right ? inner : 1f - inner;
        var scaleIn = new Vector2(halfWidth / d, halfHeight / d);
        // What the half's edge midpoints show, in bent tangents: the image covers them, as far as the lens's field goes.
        float across = MathF.Max(Bent(coefficients, lensX * scaleIn.X), Bent(coefficients, (1f - lensX) * scaleIn.X));
        float down = Bent(coefficients, 0.5f * scaleIn.Y);
        float maxTangent = MathF.Tan(Math.Clamp(viewer.HalfFieldOfView, 1f, 89f) * Rotation.DegToRad);
        float imageTangent = MathF.Min(MathF.Max(down, across / aspect), maxTangent);
        if (!(imageTangent > 1e-3f)) imageTangent = 1f;
        var scaleOut = new Vector2(0.5f / (aspect * imageTangent), 0.5f / imageTangent);
        return new LensGeometry(new Vector2(lensX, 0.5f), scaleIn, scaleOut, coefficients, maxTangent, imageTangent);
    }

    /// <summary>f(r²) = k0 + k1 r² + k2 r⁴ + k3 r⁶.</summary>
    public float Radial(float r2)
    {
        Vector4 k = Coefficients;
        return k.X + r2 * (k.Y + r2 * (k.Z + r2 * k.W));
    }

    private static float Bent(Vector4 k, float r)
    {
        float r2 = r * r;
        return r * (k.X + r2 * (k.Y + r2 * (k.Z + r2 * k.W)));
    }

    /// <summary>The point of the eye image shown at <paramref name="screenPoint"/> of the half; false where the half shows black.</summary>
    public bool TryImagePoint(Vector2 screenPoint, out Vector2 imagePoint)
    {
        Vector2 theta = (screenPoint - LensCenter) * ScaleIn;
        Vector2 bent = theta * Radial(Vector2.Dot(theta, theta));
        imagePoint = new Vector2(0.5f) + bent * ScaleOut;
        return Vector2.Dot(bent, bent) <= MaxTangent * MaxTangent && imagePoint.X is >= 0f and <= 1f && imagePoint.Y is >= 0f and <= 1f;
    }
}
