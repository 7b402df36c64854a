namespace Walkthrough.Platform.Pointer;

/// <summary>A component that takes pointer-down events: called when the selection button goes down while the pointer is over the object.</summary>
public interface IPointerDownHandler : IPointerEventHandler
{
    /// <summary>Called on the main thread inside the event system's frame step.</summary>
    void OnPointerDown(PointerEventData eventData);
}
