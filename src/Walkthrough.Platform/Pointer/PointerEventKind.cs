namespace Walkthrough.Platform.Pointer;

/// <summary>The kinds of pointer event an <see cref="EventTrigger"/> entry can take.</summary>
public enum PointerEventKind
{
    /// <summary>The pointer came onto the object or one of its children.</summary>
    Enter,

    /// <summary>The pointer left the object and its children.</summary>
    Exit,

    /// <summary>The press went down on the object.</summary>
    Down,

    /// <summary>The press came up after going down on the object.</summary>
    Up,

    /// <summary>The press went down and came up on the same object.</summary>
    Click,
}
