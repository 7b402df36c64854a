namespace Walkthrough.World;

/// <summary>Which edge of a centred panel gets the created pivot object.</summary>
public enum PositionOfHinge
{
    /// <summary>The panel's local −x end (or +z end when the panel is wide along z).</summary>
    Left = 0,

    /// <summary>The panel's local +x end (or −z end when the panel is wide along z).</summary>
    Right = 1,
}
