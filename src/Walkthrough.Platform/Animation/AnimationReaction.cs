using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Animation;

/// <summary>One authored reaction of an <see cref="AnimationController"/>: while its parameter is true, it acts on the controller's object.</summary>
public sealed class AnimationReaction
{
    /// <summary>The boolean parameter that switches the reaction on ("PointerEnter").</summary>
    public string Parameter { get; set; } = "";

    /// <summary>What the reaction does.</summary>
    public ReactionKind Kind { get; set; } = ReactionKind.Scale;

    /// <summary>Scale: extra size as a share of the rest size (0.2 = 20 % larger); Tint: blend 0 to 1; Bob: height in metres.</summary>
    public float Amount { get; set; } = 0.2f;

    /// <summary>Bob: cycles per second; Spin: degrees per second.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Tint: the colour blended toward.</summary>
    public Color Color { get; set; } = Color.Yellow;

    /// <summary>Seconds to fade the reaction in after the parameter turns true, and out after it turns false; 0 switches at once.</summary>
    public float FadeTime { get; set; } = 0.15f;
}
