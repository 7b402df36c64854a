namespace Walkthrough.Core;

/// <summary>A 32-bit set of layers; bit n stands for layer n.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>How many layers there are: layers are numbered 0 to 31, one bit of a mask each.</summary>
    public const int LayerCount = 32;

    /// <summary>Layer 2: objects on it are not hit by ray casts with the default mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but the ignore-ray-cast layer (−5).</summary>
    public static readonly LayerMask Default = new(~(1 << IgnoreRaycastLayer));

    /// <summary>Every layer.</summary>
    public static readonly LayerMask Everything = new(-1);
    /// <summary>No layer.</summary>
    public static readonly LayerMask Nothing = new(0);

    /// <summary>Whether the mask holds <paramref name="layer"/>; false for a layer outside 0 to 31.</summary>
    public bool Contains(int layer) => layer is >= 0 and < LayerCount && (Value & (1 << layer)) != 0;

    /// <summary>The mask's bits.</summary>
    public static implicit operator int(LayerMask m) => m.Value;
    /// <summary>The mask of these bits.</summary>
    public static implicit operator LayerMask(int v) => new(v);
}
