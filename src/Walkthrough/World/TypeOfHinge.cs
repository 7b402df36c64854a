namespace Walkthrough.World;

/// <summary>How a door's object relates to its hinge line.</summary>
public enum TypeOfHinge
{
    /// <summary>The object's pivot is at the centre of the panel; the door creates a pivot object at one edge and swings that.</summary>
    Centered = 0,

    /// <summary>The object's pivot already lies on the hinge line; the object itself is turned.</summary>
    CorrectlyPositioned = 1,
}
