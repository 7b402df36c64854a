namespace Walkthrough.Core;

/// <summary>Which axes a turn or move is about: the object's own or the world's.</summary>
public enum Space
{
    /// <summary>The world's axes.</summary>
    World = 0,

    /// <summary>The object's own axes.</summary>
    Self = 1,
}
