using Walkthrough.Core;

namespace Walkthrough.Platform.Pointer;

/// <summary>
/// A table of pointer-event entries, each an event kind and the callbacks to run when the object receives that
/// kind. It takes every pointer event kind, so it makes its object a handler of each (a click handler too).
/// Callbacks run in entry order, then in the order they were added.
/// </summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>The entries of the table, in order.</summary>
    public List<Entry> Triggers { get; } = new();

    /// <summary>Appends an entry of <paramref name="kind"/> with one callback.</summary>
    public void Add(PointerEventKind kind, Action<PointerEventData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var entry = new Entry { Kind = kind };
        entry.Callbacks.Add(callback);
        Triggers.Add(entry);
    }

    /// <summary>Runs the callbacks of the Enter entries.</summary>
    public void OnPointerEnter(PointerEventData eventData) => Run(PointerEventKind.Enter, eventData);

    /// <summary>Runs the callbacks of the Exit entries.</summary>
    public void OnPointerExit(PointerEventData eventData) => Run(PointerEventKind.Exit, eventData);

    /// <summary>Runs the callbacks of the Down entries.</summary>
    public void OnPointerDown(PointerEventData eventData) => Run(PointerEventKind.Down, eventData);

    /// <summary>Runs the callbacks of the Up entries.</summary>
    public void OnPointerUp(PointerEventData eventData) => Run(PointerEventKind.Up, eventData);

    /// <summary>Runs the callbacks of the Click entries.</summary>
    public void OnPointerClick(PointerEventData eventData) => Run(PointerEventKind.Click, eventData);

    private void Run(PointerEventKind kind, PointerEventData data)
    {
        for (int i = 0; i < Triggers.Count; i++)
        {
            Entry e = Triggers[i];
            if (e.Kind != kind) continue;
            for (int j = 0; j < e.Callbacks.Count; j++) e.Callbacks[j](data);
        }
    }

    /// <summary>One row of the table: an event kind and its callbacks.</summary>
    public sealed class Entry
    {
        /// <summary>The event kind this entry takes.</summary>
        public PointerEventKind Kind { get; set; }

        /// <summary>Callbacks run when the object receives <see cref="Kind"/>.</summary>
        public List<Action<PointerEventData>> Callbacks { get; } = new();
    }
}
