using Walkthrough.Core.Mathematics;
using Walkthrough.Platform.Rendering;

namespace Walkthrough.Platform.Models;

/// <summary>
/// A light a model file places at a node (glTF's punctual lights): it shines from the node along the node's forward
/// axis (+z of the node's frame). Its strength is the file's, in the file's units.
/// </summary>
public sealed class ModelLight
{
    /// <summary>A light of the given kind, colour and strength; <paramref name="range"/> is +∞ for none, the cone angles are degrees from the axis.</summary>
    public ModelLight(LightType type, Color color, float intensity, float range, float innerConeAngle, float outerConeAngle)
    {
        Type = type;
        Color = color;
        Intensity = intensity;
        Range = range;
        InnerConeAngle = innerConeAngle;
        OuterConeAngle = outerConeAngle;
    }

    /// <summary>Directional, point or spot.</summary>
    public LightType Type { get; }

    /// <summary>The light's colour.</summary>
    public Color Color { get; }

    /// <summary>The strength the file gives: candela for point and spot lights, lux for directional ones.</summary>
    public float Intensity { get; }

    /// <summary>Distance in the model's units at which a point or spot light has faded to nothing; +∞ when the file sets none.</summary>
    public float Range { get; }

    /// <summary>A spot light's full strength out to this angle from its axis, degrees.</summary>
    public float InnerConeAngle { get; }

    /// <summary>A spot light's edge, degrees from its axis.</summary>
    public float OuterConeAngle { get; }
}
