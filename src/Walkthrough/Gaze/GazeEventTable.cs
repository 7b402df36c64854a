using Walkthrough.Core;
using Walkthrough.Platform.Pointer;

namespace Walkthrough.Gaze;

/// <summary>How a gaze target (waypoint, walkable surface) gets its pointer events: through an event-trigger table on its own object.</summary>
internal static class GazeEventTable
{
    /// <summary>
    /// Gives the target's object an event-trigger table whose entries run the target's operations: enter, exit, click,
    /// up and down, in this order. An object that has a table already keeps it unchanged (an authored table), and
    /// nothing is added to it.
    /// </summary>
    public static void Attach<T>(T target) where T : Component, IGazeEventOperations
    {
        if (target.SceneObject.GetComponent<EventTrigger>() != null) return;
        EventTrigger table = target.SceneObject.AddComponent<EventTrigger>();
        table.Add(PointerEventKind.Enter, target.OnPointerEnterEvent);
        table.Add(PointerEventKind.Exit, target.OnPointerExitEvent);
        table.Add(PointerEventKind.Click, target.OnPointerClickEvent);
        table.Add(PointerEventKind.Up, target.OnPointerUpEvent);
        table.Add(PointerEventKind.Down, target.OnPointerDownEvent);
    }
}
