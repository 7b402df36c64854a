namespace Walkthrough.Platform.Pointer;

/// <summary>A component that takes pointer-up events: called when the selection button goes up.</summary>
public interface IPointerUpHandler : IPointerEventHandler
{
    /// <summary>Called on the main thread inside the event system's frame step.</summary>
    void OnPointerUp(PointerEventData eventData);
}
