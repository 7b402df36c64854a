namespace Walkthrough.Platform.Pointer;

/// <summary>A component that takes pointer-click events: called when a press and release completes on the object.</summary>
public interface IPointerClickHandler : IPointerEventHandler
{
    /// <summary>Called on the main thread inside the event system's frame step.</summary>
    void OnPointerClick(PointerEventData eventData);
}
