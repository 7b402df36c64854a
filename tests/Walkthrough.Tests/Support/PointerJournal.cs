/*
 * Records the full run of pointer events on one object: each handler passes its kind to the
 * inherited Note, so entries stand in the order the handlers were called, which lets tests compare
 * whole sequences.
 */
using Walkthrough.Platform.Pointer;

namespace Walkthrough.Tests.Support;

/// <summary>Takes all five pointer event kinds and writes each into its journal.</summary>
public sealed class PointerJournal : PointerEventJournal, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerEnter(PointerEventData eventData) => Note("Enter");
    public void OnPointerExit(PointerEventData eventData) => Note("Exit");
    public void OnPointerDown(PointerEventData eventData) => Note("Down");
    public void OnPointerUp(PointerEventData eventData) => Note("Up");
    public void OnPointerClick(PointerEventData eventData) => Note("Click");
}
