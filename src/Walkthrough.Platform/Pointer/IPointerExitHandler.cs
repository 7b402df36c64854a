namespace Walkthrough.Platform.Pointer;

/// <summary>A component that takes pointer-exit events: called when the pointer has left the object and is not over one of its children.</summary>
public interface IPointerExitHandler : IPointerEventHandler
{
    /// <summary>Called on the main thread inside the event system's frame step.</summary>
    void OnPointerExit(PointerEventData eventData);
}
