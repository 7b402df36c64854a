/*
 * Records pointer events as text, so that tests can check which came, on which object and in what
 * order; the handlers all go through Note.
 */
using Walkthrough.Platform;
using Walkthrough.Platform.Pointer;

namespace Walkthrough.Tests.Gaze;

/// <summary>Takes all five pointer event kinds and writes each into the runtime's shared journal ("Name.Down").</summary>
public sealed class PointerJournal : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Without a shared list in the runtime the event is dropped silently, so a test must provide
    /// one before it expects entries.
    /// </summary>
    private void Note(string kind) => Runtime.GetShared<List<string>>()?.Add($"{SceneObject.Name}.{kind}");

    public void OnPointerEnter(PointerEventData eventData) => Note("Enter");
    public void OnPointerExit(PointerEventData eventData) => Note("Exit");
    public void OnPointerDown(PointerEventData eventData) => Note("Down");
    public void OnPointerUp(PointerEventData eventData) => Note("Up");
    public void OnPointerClick(PointerEventData eventData) => Note("Click");
}
