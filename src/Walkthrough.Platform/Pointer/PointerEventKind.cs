namespace Walkthrough.Platform.Pointer;

/// <summary>The kinds of pointer event an <see cref="EventTrigger"/> entry can take.</summary>
public enum PointerEventKind
{
    Enter,
    Exit,
    Down,
    Up,
    Click,
}
