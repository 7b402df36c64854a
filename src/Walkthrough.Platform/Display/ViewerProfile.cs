namespace Walkthrough.Platform.Display;

/// <summary>The head-mounted viewer the phone sits in: eye separation and lens values the renderer uses.</summary>
public sealed record ViewerProfile
{
    /// <summary>The usual distance between the two eye cameras, metres: an adult's pupil distance.</summary>
    public const float DefaultEyeSeparation = 0.064f;

    /// <summary>Distance between the two eye cameras, metres.</summary>
    public float EyeSeparation { get; init; } = DefaultEyeSeparation;

    /// <summary>Distance between the lens centres, metres.</summary>
    public float LensSeparation { get; init; } = 0.0635f;

    /// <summary>Lens barrel-distortion coefficients k1..k4 (radius in units of the lens field).</summary>
    public float[] Distortion { get; init; } = [1.0f, 0.22f, 0.24f, 0.0f];

    /// <summary>The usual cardboard viewer.</summary>
    public static ViewerProfile Cardboard { get; } = new();
}
