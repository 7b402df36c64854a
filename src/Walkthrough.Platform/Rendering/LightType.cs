namespace Walkthrough.Platform.Rendering;

/// <summary>How a <see cref="Light"/> shines.</summary>
public enum LightType
{
    /// <summary>Parallel light along the object's forward axis, from infinitely far (a sun).</summary>
    Directional = 0,
    /// <summary>Light from the object's position in every direction, fading with the square of the distance (a bulb).</summary>
    Point = 1,
    /// <summary>A point light limited to a cone about the object's forward axis (a spotlight).</summary>
    Spot = 2,
}
