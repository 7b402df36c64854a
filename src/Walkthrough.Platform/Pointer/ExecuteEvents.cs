using Walkthrough.Core;

namespace Walkthrough.Platform.Pointer;

/// <summary>
/// Delivery of pointer events to handler components. A handler counts when it is a live, enabled component on an
/// active object. An exception thrown by one handler is logged (as a hook exception) and the others still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls <see cref="IPointerEnterHandler.OnPointerEnter"/>.</summary>
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnterHandler = static (h, d) => h.OnPointerEnter(d);

    /// <summary>Calls <see cref="IPointerExitHandler.OnPointerExit"/>.</summary>
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExitHandler = static (h, d) => h.OnPointerExit(d);

    /// <summary>Calls <see cref="IPointerDownHandler.OnPointerDown"/>.</summary>
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDownHandler = static (h, d) => h.OnPointerDown(d);

    /// <summary>Calls <see cref="IPointerUpHandler.OnPointerUp"/>.</summary>
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUpHandler = static (h, d) => h.OnPointerUp(d);

    /// <summary>Calls <see cref="IPointerClickHandler.OnPointerClick"/>.</summary>
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClickHandler = static (h, d) => h.OnPointerClick(d);

    /// <summary>Whether the object is live and active and carries a live, enabled T.</summary>
    public static bool CanHandle<T>(SceneObject target) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed || !target.ActiveInHierarchy) return false;
        IReadOnlyList<Component> cs = target.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is T && cs[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The first object, starting at <paramref name="start"/> and going up its parents, that can handle T; null if none.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class
    {
        for (SceneObject? o = start; o != null; o = o.Parent)
            if (CanHandle<T>(o)) return o;
        return null;
    }

    /// <summary>Calls <paramref name="handler"/> on every live, enabled T of <paramref name="target"/>; returns whether there was one.</summary>
    public static bool Execute<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> handler) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(handler);
        if (target.IsDestroyed || !target.ActiveInHierarchy) return false;
        IReadOnlyList<Component> cs = target.Components;
        int count = cs.Count;
        bool any = false;
        for (int i = 0; i < count && i < cs.Count; i++)
        {
            Component c = cs[i];
            if (c is not T t || !c.IsActiveAndEnabled) continue;
            any = true;
            try
            {
                handler(t, data);
            }
            catch (Exception e)
            {
                target.Runtime.ReportException(c, typeof(T).Name, e);
            }
        }
        return any;
    }

    /// <summary>Delivers to the first object up the parent chain from <paramref name="root"/> that handles T; returns it, or null when none did.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, PointerEventData data, Action<T, PointerEventData> handler) where T : class
    {
        SceneObject? target = GetEventHandler<T>(root);
        if (target == null) return null;
        Execute(target, data, handler);
        return target;
    }
}
