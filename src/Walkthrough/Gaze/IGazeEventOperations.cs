using Walkthrough.Platform.Pointer;

namespace Walkthrough.Gaze;

/// <summary>The five event-table operations of a gaze target, one per pointer event kind, that its own table is wired to.</summary>
internal interface IGazeEventOperations
{
    /// <summary>Event-table operation for enter.</summary>
    void OnPointerEnterEvent(PointerEventData data);

    /// <summary>Event-table operation for exit.</summary>
    void OnPointerExitEvent(PointerEventData data);

    /// <summary>Event-table operation for click.</summary>
    void OnPointerClickEvent(PointerEventData data);

    /// <summary>Event-table operation for up.</summary>
    void OnPointerUpEvent(PointerEventData data);

    /// <summary>Event-table operation for down.</summary>
    void OnPointerDownEvent(PointerEventData data);
}
