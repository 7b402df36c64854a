namespace Walkthrough.Platform.Display;

/// <summary>
/// The phone and the head-mounted viewer it sits in, as the viewer mode draws for them: the phone screen's size, the
/// lenses (how far apart, how far from the screen, how wide they show, how they bend) and the distance between the
/// two eye cameras. Lengths in metres, angles in degrees. The lenses bend in tangent units: a screen point r (its
/// distance from the lens centre over <see cref="LensToScreen"/>) shows the eye image's direction whose tangent is
/// r·(k0 + k1 r² + k2 r⁴ + k3 r⁶), the convention phone-viewer profiles are published in.
/// </summary>
public sealed record ViewerProfile
{
    /// <summary>The usual distance between the two eye cameras, metres: an adult's pupil distance.</summary>
    public const float DefaultEyeSeparation = 0.064f;

    /// <summary>Distance between the two eye cameras, metres.</summary>
    public float EyeSeparation { get; init; } = DefaultEyeSeparation;

    /// <summary>Distance between the lens centres, metres.</summary>
    public float LensSeparation { get; init; } = 0.064f;

    /// <summary>Distance from the lenses (the eyes just behind them) to the screen, metres.</summary>
    public float LensToScreen { get; init; } = 0.039f;

    /// <summary>The widest angle from a lens's axis that the lens shows, degrees (half its field of view).</summary>
    public float HalfFieldOfView { get; init; } = 60f;

    /// <summary>Radial distortion k0..k3 in tangent units (four numbers; k0 is 1 for a lens that does not magnify at its centre).</summary>
    public float[] Distortion { get; init; } = [1f, 0.34f, 0.55f, 0f];

    /// <summary>Chromatic aberration: red is bent by c0 + c1 r², blue by c2 + c3 r², relative to green (four numbers).</summary>
    public float[] ChromaticAberration { get; init; } = [0.996f, -0.004f, 1.014f, 0f];

    /// <summary>Width of the phone screen in landscape, metres (a 5.5-inch phone's by default).</summary>
    public float ScreenWidth { get; init; } = 0.1210f;

    /// <summary>Height of the phone screen in landscape, metres.</summary>
    public float ScreenHeight { get; init; } = 0.0681f;

    /// <summary>k1, the first bending coefficient.</summary>
    public float K1 => Distortion[1];

    /// <summary>k2, the second bending coefficient.</summary>
    public float K2 => Distortion[2];

    /// <summary>The default: a typical phone viewer (the 2015-style one) on a 5.5-inch phone.</summary>
    public static ViewerProfile Default { get; } = new();

    /// <summary>This profile with the lenses of <paramref name="lenses"/> (separation, distance to the screen, field, bending), keeping its own phone screen, eye separation and colour fringes.</summary>
    public ViewerProfile WithLensesOf(ViewerProfile lenses)
    {
        ArgumentNullException.ThrowIfNull(lenses);
        return this with
        {
            LensSeparation = lenses.LensSeparation,
            LensToScreen = lenses.LensToScreen,
            HalfFieldOfView = lenses.HalfFieldOfView,
            Distortion = (float[])lenses.Distortion.Clone(),
        };
    }

    /// <summary>This profile with k1 and k2 set (k0 and k3 kept).</summary>
    public ViewerProfile WithBending(float k1, float k2)
    {
        float[] k = (float[])Distortion.Clone();
        k[1] = k1;
        k[2] = k2;
        return this with { Distortion = k };
    }

    /// <summary>Largest magnitude a distortion or aberration coefficient may have; beyond it the view is no longer a picture.</summary>
    public const float MaxCoefficient = 100f;

    /// <summary>
    /// Why the profile cannot be drawn, or null when it is sound: every length and angle in its range, four finite
    /// coefficients each, and lenses that bend the screen outward all the way to its corners (a map that turns back
    /// would show one direction twice). Names are the settings' ("Viewer.NAME"), as the user writes them.
    /// </summary>
    public string? Problem()
    {
        if (!(ScreenWidth > 0.01f && ScreenWidth < 1f)) return "Viewer.ScreenWidth must be between 0.01 and 1 metre";
        if (!(ScreenHeight > 0.01f && ScreenHeight < 1f)) return "Viewer.ScreenHeight must be between 0.01 and 1 metre";
        if (!(LensSeparation > 0f && LensSeparation < ScreenWidth)) return "Viewer.InterLensDistance must be positive and smaller than the screen width";
        if (!(LensToScreen >= 0.01f && LensToScreen < 1f)) return "Viewer.EyeToScreenDistance must be from 0.01 to 1 metre";
        if (!(EyeSeparation >= 0f && EyeSeparation < 1f)) return "Viewer.EyeSeparation must be between 0 and 1 metre";
        if (!(HalfFieldOfView >= 10f && HalfFieldOfView <= 85f)) return "Viewer.HalfFieldOfView must be from 10 to 85 degrees";
        if (Distortion is not { Length: 4 } || !Array.TrueForAll(Distortion, Sane)) return $"Viewer.DistortionCoefficients must be 4 finite numbers between -{MaxCoefficient} and {MaxCoefficient}";
        if (ChromaticAberration is not { Length: 4 } || !Array.TrueForAll(ChromaticAberration, Sane)) return $"Viewer.ChromaticAberration must be 4 finite numbers between -{MaxCoefficient} and {MaxCoefficient}";
        if (!BendsOutward()) return "Viewer.DistortionCoefficients must bend the screen outward all the way to its corners (k0 above 0; a negative k1 or k2 that turns the map back is too strong)";
        return null;
    }

    private static bool Sane(float coefficient) => float.IsFinite(coefficient) && Math.Abs(coefficient) <= MaxCoefficient;

    /// <summary>Whether r·f(r²) grows from the lens centre out to the farthest screen corner.</summary>
    private bool BendsOutward()
    {
        float farX = (ScreenWidth * 0.5f + LensSeparation * 0.5f) / LensToScreen;
        float farY = ScreenHeight * 0.5f / LensToScreen;
        float reach = MathF.Sqrt(farX * farX + farY * farY);
        float[] k = Distortion;
        for (int i = 0; i <= 64; i++)
        {
            float r2 = reach * i / 64f * (reach * i / 64f);
            // d/dr (r f(r²)) = f(r²) + 2 r² f'(r²)
            float slope = k[0] + 3f * k[1] * r2 + 5f * k[2] * r2 * r2 + 7f * k[3] * r2 * r2 * r2;
            if (!(slope > 0f)) return false;
        }
        return true;
    }
}
