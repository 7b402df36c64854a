namespace Walkthrough.World;

/// <summary>Direction of a door's opening swing.</summary>
public enum SideOfRotation
{
    /// <summary>Opens by turning anticlockwise seen from above (a negative turn about y).</summary>
    Left = 0,

    /// <summary>Opens by turning clockwise seen from above (a positive turn about y).</summary>
    Right = 1,
}
