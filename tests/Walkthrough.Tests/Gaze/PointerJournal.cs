using Walkthrough.Platform;
using Walkthrough.Platform.Pointer;

namespace Walkthrough.Tests.Gaze;

/// <summary>Takes all five pointer event kinds and writes each into the runtime's shared journal ("Name.Down").</summary>
public sealed class PointerJournal : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private void Note(string kind) => Runtime.GetShared<List<string>>()?.Add($"{SceneObject.Name}.{kind}");

    public void OnPointerEnter(PointerEventData data) => Note("Enter");
    public void OnPointerExit(PointerEventData data) => Note("Exit");
    public void OnPointerDown(PointerEventData data) => Note("Down");
    public void OnPointerUp(PointerEventData data) => Note("Up");
    public void OnPointerClick(PointerEventData data) => Note("Click");
}
