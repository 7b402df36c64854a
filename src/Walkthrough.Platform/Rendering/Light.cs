using Walkthrough.Core;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Rendering;

/// <summary>
/// A light besides the scene's sun (<c>SceneSettings.LightDirection</c>): directional, point or spot, shining along
/// its object's forward axis (+z) from its object's position. The renderer lights every surface with at most
/// <see cref="MaxDrawn"/> of them at once, the nearest to the eye; a scene without lights is lit as it always was.
/// </summary>
public sealed class Light : Component
{
    /// <summary>Most lights the renderer applies in one frame; the rest, farthest from the eye first, are left out.</summary>
    public const int MaxDrawn = 8;

    /// <summary>How the light shines.</summary>
    public LightType Type { get; set; } = LightType.Point;

    /// <summary>The light's colour; multiplies <see cref="Intensity"/>.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Strength: for a directional light the factor on its colour, for point and spot lights the factor on its colour
    /// at 1 m (it falls off with the square of the distance).
    /// </summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance in metres at which a point or spot light has faded to nothing; 0 for no limit.</summary>
    public float Range { get; set; }

    /// <summary>A spot light's full strength out to this angle from its axis, degrees.</summary>
    public float InnerConeAngle { get; set; }

    /// <summary>A spot light's edge: no light beyond this angle from its axis, degrees (at most 90).</summary>
    public float OuterConeAngle { get; set; } = 45f;
}
