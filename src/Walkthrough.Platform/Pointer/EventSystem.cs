using Walkthrough.Core;

namespace Walkthrough.Platform.Pointer;

/// <summary>
/// The scene's pointer-event system. Its active input module is the first live, enabled
/// <see cref="BaseInputModule"/> on its own object; each frame, in its own frame step, it calls that module's
/// <see cref="BaseInputModule.Process"/> once, after telling it that the window was resized
/// (<see cref="BaseInputModule.OnScreenResized"/>). It ray-casts for its modules with every active, enabled
/// <see cref="BaseRaycaster"/> of the scene.
/// </summary>
public sealed class EventSystem : Component
{
    private int screenWidth, screenHeight;

    /// <summary>The active input module, or null when its object carries none that is enabled.</summary>
    public BaseInputModule? CurrentInputModule
    {
        get
        {
            IReadOnlyList<Component> cs = SceneObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is BaseInputModule m && !m.IsDestroyed && m.Enabled) return m;
            return null;
        }
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        screenWidth = Runtime.Screen.Width;
        screenHeight = Runtime.Screen.Height;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        BaseInputModule? module = CurrentInputModule;
        if (module == null) return;
        // The window's size, not the view's: a display mode switched on changes the view (one eye's image) but
        // leaves the window as it is, and a pointer fixed to a screen point stays where the scene started it.
        int width = Runtime.Screen.Width, height = Runtime.Screen.Height;
        if (width != screenWidth || height != screenHeight)
        {
            screenWidth = width;
            screenHeight = height;
            module.OnScreenResized();
        }
        module.Process();
    }

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with the hits of every active, enabled ray caster at the
    /// pointer's position, front-most first (equal distances: higher caster priority, then caster order, then the
    /// caster's own order).
    /// </summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        IReadOnlyList<BaseRaycaster> casters = Runtime.Index<BaseRaycaster>().Items;
        for (int i = 0; i < casters.Count; i++)
            if (casters[i].IsActiveAndEnabled) casters[i].Raycast(data, results);
        // Insertion sort: stable, allocation-free, and hit lists are short.
        for (int i = 1; i < results.Count; i++)
        {
            RaycastResult x = results[i];
            int j = i - 1;
            while (j >= 0 && Before(x, results[j]))
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = x;
        }
    }

    private static bool Before(in RaycastResult a, in RaycastResult b)
    {
        if (a.Distance != b.Distance) return a.Distance < b.Distance;
        int pa = a.Module?.SortOrderPriority ?? 0, pb = b.Module?.SortOrderPriority ?? 0;
        return pa > pb;
    }
}
