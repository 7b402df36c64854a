namespace Walkthrough.Core.Scenes;

/// <summary>How fog thickens with distance.</summary>
public enum FogMode
{
    /// <summary>Evenly from <see cref="FogSettings.Start"/> to <see cref="FogSettings.End"/>.</summary>
    Linear = 0,

    /// <summary>1 − e^(−density × distance).</summary>
    Exponential = 1,

    /// <summary>1 − e^(−(density × distance)²).</summary>
    ExponentialSquared = 2,
}
