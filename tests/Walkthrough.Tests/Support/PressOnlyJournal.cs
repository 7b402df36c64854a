using Walkthrough.Platform.Pointer;

namespace Walkthrough.Tests.Support;

/// <summary>Takes only pointer-down, and writes it into its journal.</summary>
public sealed class PressOnlyJournal : PointerEventJournal, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData) => Note("Down");
}
