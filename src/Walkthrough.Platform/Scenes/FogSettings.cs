using Walkthrough.Platform.Mathematics;

namespace Walkthrough.Platform.Scenes;

/// <summary>The scene's fog; switchable at run time.</summary>
public sealed class FogSettings
{
    public bool Enabled { get; set; }
    public FogMode Mode { get; set; } = FogMode.Exponential;
    public Color Color { get; set; } = new(0.6f, 0.65f, 0.7f);

    /// <summary>Density for the exponential modes, per metre.</summary>
    public float Density { get; set; } = 0.05f;

    /// <summary>Start and end distance of linear fog, metres.</summary>
    public float Start { get; set; } = 2f;
    public float End { get; set; } = 40f;
}
