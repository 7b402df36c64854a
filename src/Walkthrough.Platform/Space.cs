namespace Walkthrough.Platform;

/// <summary>Which axes a turn or move is about: the object's own or the world's.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
