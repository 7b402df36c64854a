using Walkthrough.Platform.Display;
namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// The phone viewer (settings "Viewer") the "cardboard" display renders for: the phone screen's size, the lenses and
/// their distortion, in the units of published phone-viewer profiles (lengths in metres, angles in degrees, the
/// bending in tangent units: <see cref="ViewerProfile"/>). The defaults are a typical phone viewer (the 2015-style
/// one, <see cref="ViewerPreset.Phone2015"/>) on a 5.5-inch phone; --viewer NAME sets the lenses of a preset.
/// </summary>
public sealed class ViewerSettings
{
    /// <summary>Width of the phone screen in landscape, metres.</summary>
    public float ScreenWidth { get; set; } = ViewerProfile.Default.ScreenWidth;

    /// <summary>Height of the phone screen in landscape, metres.</summary>
    public float ScreenHeight { get; set; } = ViewerProfile.Default.ScreenHeight;

    /// <summary>Distance between the two lens centres, metres.</summary>
    public float InterLensDistance { get; set; } = ViewerProfile.Default.LensSeparation;

    /// <summary>Distance from the lenses (and the eyes just behind them) to the screen, metres.</summary>
    public float EyeToScreenDistance { get; set; } = ViewerProfile.Default.LensToScreen;

    /// <summary>Distance between the two virtual eyes in the scene, metres.</summary>
    public float EyeSeparation { get; set; } = ViewerProfile.DefaultEyeSeparation;

    /// <summary>The widest angle from a lens's axis that the lens shows, degrees (half its field of view).</summary>
    public float HalfFieldOfView { get; set; } = ViewerProfile.Default.HalfFieldOfView;

    /// <summary>Radial distortion k0..k3 in tangent units: a screen point at tangent r from the lens centre shows the eye image's direction at r·(k0 + k1 r² + k2 r⁴ + k3 r⁶).</summary>
    public float[] DistortionCoefficients { get; set; } = (float[])ViewerProfile.Default.Distortion.Clone();

    /// <summary>Chromatic aberration: red scaled by c0 + c1 r², blue by c2 + c3 r² relative to green.</summary>
    public float[] ChromaticAberration { get; set; } = (float[])ViewerProfile.Default.ChromaticAberration.Clone();

    /// <summary>Sets the lenses (separation, distance to the screen, field, bending) to those of a preset.</summary>
    public void Use(ViewerPreset preset)
    {
        ViewerProfile lenses = ViewerPresets.Lenses(preset);
        InterLensDistance = lenses.LensSeparation;
        EyeToScreenDistance = lenses.LensToScreen;
        HalfFieldOfView = lenses.HalfFieldOfView;
        DistortionCoefficients = (float[])lenses.Distortion.Clone();
    }

    /// <summary>The display model's profile of these settings.</summary>
    public ViewerProfile ToProfile() => new()
    {
        ScreenWidth = ScreenWidth,
        ScreenHeight = ScreenHeight,
        EyeSeparation = EyeSeparation,
        LensSeparation = InterLensDistance,
        LensToScreen = EyeToScreenDistance,
        HalfFieldOfView = HalfFieldOfView,
        Distortion = (float[])(DistortionCoefficients ?? []).Clone(),
        ChromaticAberration = (float[])(ChromaticAberration ?? []).Clone(),
    };

    /// <summary>A reason the profile cannot be used, or null when it is sound.</summary>
    public string? Problem() => ToProfile().Problem();
}
