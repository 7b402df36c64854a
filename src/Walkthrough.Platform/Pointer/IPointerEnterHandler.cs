namespace Walkthrough.Platform.Pointer;

/// <summary>A component that takes pointer-enter events: called when the pointer comes onto the object (or one of its children).</summary>
public interface IPointerEnterHandler : IPointerEventHandler
{
    /// <summary>Called on the main thread inside the event system's frame step.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
