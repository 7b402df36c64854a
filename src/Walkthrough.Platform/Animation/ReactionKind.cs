namespace Walkthrough.Platform.Animation;

/// <summary>What an authored reaction does to its object while its parameter is true.</summary>
public enum ReactionKind
{
    /// <summary>Grows the object's local scale by the factor 1 + Amount.</summary>
    Scale,

    /// <summary>Blends the object's renderer colour toward Color by Amount (0 to 1).</summary>
    Tint,

    /// <summary>Moves the object up and down by Amount metres, Speed times per second.</summary>
    Bob,

    /// <summary>Turns the object about its own vertical axis at Speed degrees per second.</summary>
    Spin,
}
