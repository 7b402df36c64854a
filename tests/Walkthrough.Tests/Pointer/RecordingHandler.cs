/*
 * Appends one string per pointer callback, the event kind and the name of the object it sits on,
 * so the list keeps the order of delivery. Because the list can be set, several handlers may be
 * given the same one and their events interleave there.
 */
using Walkthrough.Platform;
using Walkthrough.Platform.Pointer;

namespace Walkthrough.Tests.Pointer;

/// <summary>Takes every pointer event kind and writes "kind:object" into a shared list.</summary>
public class RecordingHandler : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Events { get; set; } = new();

    public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter:" + SceneObject.Name);

    public void OnPointerExit(PointerEventData eventData) => Events.Add("exit:" + SceneObject.Name);

    public void OnPointerDown(PointerEventData eventData) => Events.Add("down:" + SceneObject.Name);

    public void OnPointerUp(PointerEventData eventData) => Events.Add("up:" + SceneObject.Name);

    public void OnPointerClick(PointerEventData eventData) => Events.Add("click:" + SceneObject.Name);
}
