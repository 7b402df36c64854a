using Walkthrough.Platform;
using Walkthrough.Platform.Pointer;

namespace Walkthrough.Tests.Gaze;

/// <summary>Takes enter, exit and pointer-down but not click, and writes each into the runtime's shared journal.</summary>
public sealed class DownOnlyJournal : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    private void Note(string kind) => Runtime.GetShared<List<string>>()?.Add($"{SceneObject.Name}.{kind}");

    public void OnPointerEnter(PointerEventData eventData) => Note("Enter");
    public void OnPointerExit(PointerEventData eventData) => Note("Exit");
    public void OnPointerDown(PointerEventData eventData) => Note("Down");
}
