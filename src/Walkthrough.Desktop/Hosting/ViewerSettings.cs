using Walkthrough.Platform.Display;
namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// The phone viewer (settings "Viewer") the "cardboard" display renders for: the phone screen's size, the lenses and
/// their distortion. Lengths in metres; the defaults describe a common 5.5-inch phone in a
/// cardboard viewer.
/// </summary>
public sealed class ViewerSettings
{
    /// <summary>Width of the phone screen in landscape, metres.</summary>
    public float ScreenWidth { get; set; } = 0.1210f;

    /// <summary>Height of the phone screen in landscape, metres.</summary>
    public float ScreenHeight { get; set; } = 0.0681f;

    /// <summary>Distance between the two lens centres, metres.</summary>
    public float InterLensDistance { get; set; } = 0.064f;

    /// <summary>Distance from the eye to the screen, metres.</summary>
    public float EyeToScreenDistance { get; set; } = 0.042f;

    /// <summary>Distance between the two virtual eyes in the scene, metres.</summary>
    public float EyeSeparation { get; set; } = ViewerProfile.DefaultEyeSeparation;

    /// <summary>Vertical field of view of each eye, degrees.</summary>
    public float FieldOfView { get; set; } = 90f;

    /// <summary>Radial distortion k0..k3: a screen point at radius r (in lens units) shows the eye image at r·(k0 + k1 r² + k2 r⁴ + k3 r⁶).</summary>
    public float[] DistortionCoefficients { get; set; } = { 1f, 0.22f, 0.24f, 0f };

    /// <summary>Chromatic aberration: red scaled by c0 + c1 r², blue by c2 + c3 r² relative to green.</summary>
    public float[] ChromaticAberration { get; set; } = { 0.996f, -0.004f, 1.014f, 0f };

    /// <summary>Largest magnitude a distortion or aberration coefficient may have; beyond it the view is no longer a picture.</summary>
    public const float MaxCoefficient = 100f;

    private static bool Sane(float coefficient) => float.IsFinite(coefficient) && Math.Abs(coefficient) <= MaxCoefficient;

    /// <summary>The display model's profile of these settings (eye separation, lens separation, distortion).</summary>
    public Walkthrough.Platform.Display.ViewerProfile ToProfile() => new()
    {
        EyeSeparation = EyeSeparation,
        LensSeparation = InterLensDistance,
        Distortion = (float[])DistortionCoefficients.Clone(),
    };

    /// <summary>A reason the profile cannot be used, or null when it is sound.</summary>
    public string? Problem()
    {
        if (!(ScreenWidth > 0.01f && ScreenWidth < 1f)) return "Viewer.ScreenWidth must be between 0.01 and 1 metre";
        if (!(ScreenHeight > 0.01f && ScreenHeight < 1f)) return "Viewer.ScreenHeight must be between 0.01 and 1 metre";
        if (!(InterLensDistance > 0f && InterLensDistance < ScreenWidth)) return "Viewer.InterLensDistance must be positive and smaller than the screen width";
        if (!(EyeToScreenDistance > 0f && EyeToScreenDistance < 1f)) return "Viewer.EyeToScreenDistance must be between 0 and 1 metre";
        if (!(EyeSeparation >= 0f && EyeSeparation < 1f)) return "Viewer.EyeSeparation must be between 0 and 1 metre";
        if (!(FieldOfView > 10f && FieldOfView < 170f)) return "Viewer.FieldOfView must be between 10 and 170 degrees";
        if (DistortionCoefficients is not { Length: 4 } || !Array.TrueForAll(DistortionCoefficients, Sane)) return $"Viewer.DistortionCoefficients must be 4 finite numbers between -{MaxCoefficient} and {MaxCoefficient}";
        if (ChromaticAberration is not { Length: 4 } || !Array.TrueForAll(ChromaticAberration, Sane)) return $"Viewer.ChromaticAberration must be 4 finite numbers between -{MaxCoefficient} and {MaxCoefficient}";
        return null;
    }
}
