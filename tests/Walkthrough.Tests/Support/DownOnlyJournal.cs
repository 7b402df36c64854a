using Walkthrough.Platform.Pointer;

namespace Walkthrough.Tests.Support;

/// <summary>Takes enter, exit and pointer-down but not click, and writes each into its journal.</summary>
public sealed class DownOnlyJournal : PointerEventJournal, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public void OnPointerEnter(PointerEventData eventData) => Note("Enter");
    public void OnPointerExit(PointerEventData eventData) => Note("Exit");
    public void OnPointerDown(PointerEventData eventData) => Note("Down");
}
