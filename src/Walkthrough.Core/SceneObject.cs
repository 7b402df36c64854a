namespace Walkthrough.Core;

/// <summary>
/// A node of the scene graph: name, tag, layer, active flag, transform, components and children.
/// An inactive object and its descendants run no steps, are not hit by ray casts, receive no
/// pointer events and are not drawn.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag of an object that has not been given one.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new(2);
    private string name;
    private int layer;
    private bool activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        this.name = name;
        Transform = new Transform(this);
    }

    /// <summary>How many template copies, each made by a hook of the one before, led to this object (0 for objects of the scene file).</summary>
    internal int CopyDepth { get; set; }

    /// <summary>The scene this object belongs to.</summary>
    public Scene Scene { get; }
    /// <summary>The runtime running this object's scene.</summary>
    public Runtime Runtime => Scene.Runtime;
    /// <summary>Position, rotation, scale and parent of this object.</summary>
    public Transform Transform { get; }

    /// <summary>The object's name; not null.</summary>
    public string Name
    {
        get => name;
        set => name = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>One tag string per object; <see cref="Untagged"/> unless set.</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and < LayerMask.LayerCount ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
    }

    /// <summary>The object's own active flag, whatever its parents' are.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The components on this object, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The parent object, or null for a root object.</summary>
    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>Names from the root down, joined by '/'.</summary>
    public string Path => Parent == null ? name : Parent.Path + "/" + name;

    /// <summary>Activates or deactivates the object; the change reaches its descendants.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        Scene.RefreshActiveState(this);
    }

    internal void OnHierarchyChanged() => Scene.RefreshActiveState(this);

    internal bool ComputeActiveInHierarchy() => activeSelf && (Parent?.ActiveInHierarchy ?? true);

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    /// <summary>Adds a component of type T; its load hook runs now when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of the given type (a public parameterless constructor is needed).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{name}' has been destroyed.");
        component.SceneObject = this;
        components.Add(component);
        Scene.RegisterComponent(component);
        return component;
    }

    /// <summary>The first live component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    /// <summary>The first live component assignable to the type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>Adds every live component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in components)
            if (!c.IsDestroyed && c is T t) results.Add(t);
    }

    /// <summary>The first component of type T on this object or up its parent chain.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (SceneObject? o = this; o != null; o = o.Parent)
        {
            T? c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first component of type T on this object or its descendants (depth first); inactive ones are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? c = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys one component of this object at once (its disable and destroy hooks run).</summary>
    public void RemoveComponent(Component component)
    {
        if (component.SceneObject != this) throw new ArgumentException("The component belongs to another object.", nameof(component));
        Scene.DestroyComponent(component);
    }

    /// <summary>Whether this object carries the tag (a plain comparison: a destroyed object still carries its tag).</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Destroys the object, its components and its descendants at once.</summary>
    public void Destroy() => Scene.DestroyObject(this);

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    /// <inheritdoc/>
    public override string ToString() => Path;
}
