namespace Walkthrough.Platform.Pointer;

/// <summary>Marks a component that takes one or more kinds of pointer event.</summary>
public interface IPointerEventHandler
{
}
