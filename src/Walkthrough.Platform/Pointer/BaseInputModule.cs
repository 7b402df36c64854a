using Walkthrough.Core;

namespace Walkthrough.Platform.Pointer;

/// <summary>
/// Base of pointer input modules. The <see cref="Pointer.EventSystem"/> on the module's own object calls
/// <see cref="Process"/> once per frame while the module is its active input module.
/// </summary>
public abstract class BaseInputModule : Component
{
    /// <summary>The event system on this module's own object, or null when it has none.</summary>
    protected EventSystem? EventSystem => SceneObject.GetComponent<EventSystem>();

    /// <summary>One frame of pointer work: ray casts, move processing, presses.</summary>
    public abstract void Process();

    /// <summary>
    /// Called by the event system, just before <see cref="Process"/>, in a frame whose screen size in pixels differs
    /// from the previous frame's: the window was resized (a change of display mode alone does not call it). A pointer
    /// fixed to a screen point may move it here.
    /// </summary>
    public virtual void OnScreenResized()
    {
    }

    /// <summary>The first result of the list whose object is set; the empty result when there is none.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i].SceneObject != null) return candidates[i];
        return default;
    }

    /// <summary>
    /// Standard move processing: makes <paramref name="newEnter"/> the pointer's entered object. Objects the pointer
    /// has left that are not parents of the new object receive exit (the old entered object first, then up its
    /// parents); the new object and those of its parents the pointer was not over receive enter (the new object
    /// first, then up). Entering nothing sends exit to everything hovered.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (newEnter != null && newEnter.IsDestroyed) newEnter = null;
        SceneObject? oldEnter = data.PointerEnter;
        if (oldEnter != null && oldEnter.IsDestroyed) oldEnter = null;

        if (newEnter == null || oldEnter == null)
        {
            List<SceneObject> hovered = data.Hovered;
            for (int i = 0; i < hovered.Count; i++)
                ExecuteEvents.Execute(hovered[i], data, ExecuteEvents.PointerExitHandler);
            hovered.Clear();
            data.PointerEnter = null;
            oldEnter = null;
            if (newEnter == null) return;
        }

        if (oldEnter == newEnter) return;

        SceneObject? commonRoot = FindCommonRoot(oldEnter, newEnter);
        for (SceneObject? t = oldEnter; t != null && t != commonRoot; t = t.Parent)
        {
            ExecuteEvents.Execute(t, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Remove(t);
        }

        data.PointerEnter = newEnter;
        for (SceneObject? t = newEnter; t != null && t != commonRoot; t = t.Parent)
        {
            ExecuteEvents.Execute(t, data, ExecuteEvents.PointerEnterHandler);
            if (!data.Hovered.Contains(t)) data.Hovered.Add(t);
        }
    }

    /// <summary>The nearest object that is <paramref name="a"/> or one of its parents and also <paramref name="b"/> or one of its parents.</summary>
    protected static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (SceneObject? x = a; x != null; x = x.Parent)
            for (SceneObject? y = b; y != null; y = y.Parent)
                if (x == y) return x;
        return null;
    }
}
