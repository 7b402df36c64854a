namespace Walkthrough.Core;

/// <summary>
/// A module that keeps the running scene's components of type <typeparamref name="T"/> (a component type or an
/// interface components implement), in the order they were added, inactive and disabled ones included. A host or a
/// subsystem that needs every such component each frame reads this list instead of scanning the scene.
/// </summary>
public sealed class ComponentIndex<T> : RuntimeModule where T : class
{
    private readonly List<T> items = new();
    private bool removed;

    /// <summary>The live components of type T of the running scene. The list is reused; do not keep it.</summary>
    public IReadOnlyList<T> Items
    {
        get
        {
            if (removed)
            {
                // Destroyed entries are dropped in one pass when the list is next read, so leaving a scene of many
                // components costs one sweep, not one search per component.
                items.RemoveAll(static item => ((Component)(object)item).IsDestroyed);
                removed = false;
            }
            return items;
        }
    }

    /// <summary>Adds every active live component of type T to <paramref name="results"/>, in the order they were added.</summary>
    public void CollectActive(List<T> results)
    {
        IReadOnlyList<T> list = Items;
        for (int i = 0; i < list.Count; i++)
            if (((Component)(object)list[i]).SceneObject.ActiveInHierarchy) results.Add(list[i]);
    }

    /// <summary>Drops the left scene's components now, so an index nobody reads keeps no old scene alive.</summary>
    protected internal override void SceneLoading(Scene scene) => _ = Items;

    /// <inheritdoc/>
    protected internal override void ComponentAdded(Component component)
    {
        if (component is T t) items.Add(t);
    }

    /// <inheritdoc/>
    protected internal override void ComponentRemoved(Component component)
    {
        if (component is T) removed = true;
    }
}
