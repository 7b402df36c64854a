using Walkthrough.Core.Mathematics;

namespace Walkthrough.Core.Scenes;

/// <summary>The scene's fog; switchable at run time.</summary>
public sealed class FogSettings
{
    /// <summary>Whether the fog is drawn.</summary>
    public bool Enabled { get; set; }

    /// <summary>How the fog thickens with distance.</summary>
    public FogMode Mode { get; set; } = FogMode.Exponential;

    /// <summary>Colour things fade to.</summary>
    public Color Color { get; set; } = new(0.6f, 0.65f, 0.7f);

    /// <summary>Density for the exponential modes, per metre.</summary>
    public float Density { get; set; } = 0.05f;

    /// <summary>Distance where linear fog begins, metres.</summary>
    public float Start { get; set; } = 2f;

    /// <summary>Distance where linear fog hides everything, metres.</summary>
    public float End { get; set; } = 40f;
}
