/*
 * Casts from one pointer position on each Process call, takes the first hit for the hover update,
 * and on a Fire1 press sends down, up and click in that order to the handler found from the
 * hovered object.
 */
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Pointer;

namespace Walkthrough.Tests.Pointer;

/// <summary>A gaze-like input module: ray-casts at a fixed point, runs move processing, and on "Fire1" sends down, up and click up the chain.</summary>
public sealed class TestPointerModule : BaseInputModule
{
    private readonly List<RaycastResult> hits = new();
    private PointerEventData? pointer;

    public PointerEventData? Pointer => pointer;

    public int ProcessCount { get; private set; }

    public override void Process()
    {
        ProcessCount++;
        EventSystem? system = EventSystem;
        if (system == null) return;
        // Made on the first call and kept, so the hover state in PointerEnter carries over from
        // one call to the next.
        pointer ??= new PointerEventData(system);
        system.RaycastAll(pointer, hits);
        pointer.PointerCurrentRaycast = FindFirstRaycast(hits);
        HandlePointerExitAndEnter(pointer, pointer.PointerCurrentRaycast.SceneObject);
        // Must come after the hover update, since a click goes to the object entered in this same
        // call.
        if (pointer.PointerEnter == null || !Runtime.Input.GetButtonDown("Fire1")) return;
        SceneObject? handler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(pointer.PointerEnter);
        if (handler == null) return;
        ExecuteEvents.ExecuteHierarchy(handler, pointer, ExecuteEvents.PointerDownHandler);
        ExecuteEvents.ExecuteHierarchy(handler, pointer, ExecuteEvents.PointerUpHandler);
        ExecuteEvents.ExecuteHierarchy(handler, pointer, ExecuteEvents.PointerClickHandler);
    }
}
