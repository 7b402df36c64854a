using System.Diagnostics.CodeAnalysis;
using Walkthrough.Core.Scenes;

namespace Walkthrough.Core;

/// <summary>
/// The objects of one loaded scene: root objects, their components in creation order, templates
/// and the scene's settings (fog, lighting, physics). Lookups by tag, name and path.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Component> components = new();
    private readonly List<Component> frameComponents = new();
    private readonly List<Component> physicsComponents = new();
    private readonly List<Component> pendingStart = new();
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private int building;

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    /// <summary>The runtime this scene belongs to.</summary>
    public Runtime Runtime { get; }

    /// <summary>The scene's name in the catalogue ("" for a scene made in code).</summary>
    public string Name { get; }

    /// <summary>Fog, lighting, background and physics settings of the scene.</summary>
    public Scenes.SceneSettings Settings { get; internal set; } = new();

    /// <summary>The objects without a parent, in creation order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>Every component of the scene in creation order, destroyed ones included until the end of the frame.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene file's templates, by name.</summary>
    public IReadOnlyDictionary<string, Template> Templates => templates;

    /// <summary>False once the runtime has moved to another scene.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The components with a frame or start step, in creation order: the ones the frame loop visits.</summary>
    internal List<Component> FrameComponents => frameComponents;

    /// <summary>The components with a physics step, in creation order.</summary>
    internal List<Component> PhysicsComponents => physicsComponents;

    /// <summary>The components whose start step may still be due, in creation order.</summary>
    internal List<Component> PendingStart => pendingStart;

    /// <summary>Whether this is the runtime's running scene (the one its modules see).</summary>
    private bool IsCurrent => Runtime.Scene == this;

    /// <summary>Creates an object at the world origin (or under <paramref name="parent"/>, at its origin).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        roots.Add(obj);
        if (parent != null) obj.Transform.SetParent(parent, keepWorldPose: false);
        return obj;
    }

    /// <summary>
    /// Copies a template into the scene; the copy's load hooks run at once. A copy asked for by a hook of an object
    /// that is itself at the end of <see cref="SceneLimits.MaxCopyDepth"/> copies (a template that copies itself) is
    /// not made: an empty, inactive object of the template's name stands in, with one error line.
    /// </summary>
    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        int depth = (Runtime.Calling?.SceneObject?.CopyDepth ?? 0) + 1;
        if (depth > Runtime.SceneLimits.MaxCopyDepth)
        {
            Runtime.Log.Once(Logging.LogLevel.Error, template, (Scene: Name, Limit: Runtime.SceneLimits.MaxCopyDepth), static (t, at) =>
                $"Template '{t.Name}' in scene '{at.Scene}' is copied by its own copies more than {at.Limit} deep; the chain is cut there (an empty, inactive '{t.Name}' stands in for the next copy).");
            SceneObject standIn = CreateObject(template.Name, parent);
            standIn.SetActive(false);
            return standIn;
        }
        SceneObject copy;
        BeginBuild();
        try
        {
            copy = template.Build(this);
            MarkCopyDepth(copy, depth);
            if (parent != null) copy.Transform.SetParent(parent, keepWorldPose: true);
        }
        finally
        {
            EndBuild();
        }
        Awaken(copy);
        return copy;
    }

    private static void MarkCopyDepth(SceneObject o, int depth)
    {
        o.CopyDepth = depth;
        for (int i = 0; i < o.Transform.ChildCount; i++) MarkCopyDepth(o.Transform.GetChild(i).SceneObject, depth);
    }

    /// <summary>The object at a path of names from the root ("Player/Head"), active or not; null if none.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "a lookup by path at set-up (start hooks, binding a button at its first press), not per frame")]
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string[] parts = path.Split('/');
        SceneObject? current = null;
        foreach (SceneObject r in roots)
            if (!r.IsDestroyed && r.Name == parts[0]) { current = r; break; }
        for (int i = 1; current != null && i < parts.Length; i++)
            current = current.Transform.Find(parts[i])?.SceneObject;
        return current;
    }

    /// <summary>The first active object with the tag, depth first in scene order; null if none.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject r in roots)
        {
            SceneObject? hit = FindWithTag(r, tag);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? FindWithTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        if (o.Tag == tag) return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            SceneObject? hit = FindWithTag(o.Transform.GetChild(i).SceneObject, tag);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Adds every active object with the tag to <paramref name="results"/>, depth first in scene order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (SceneObject r in roots) CollectWithTag(r, tag, results);
    }

    private static void CollectWithTag(SceneObject o, string tag, List<SceneObject> results)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        if (o.Tag == tag) results.Add(o);
        for (int i = 0; i < o.Transform.ChildCount; i++) CollectWithTag(o.Transform.GetChild(i).SceneObject, tag, results);
    }

    /// <summary>Adds every live component of type T to <paramref name="results"/> in creation order.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (Component c in components)
            if (!c.IsDestroyed && c is T t && (includeInactive || c.SceneObject.ActiveInHierarchy)) results.Add(t);
    }

    /// <summary>Every live object of the scene, depth first in scene order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            SceneObject o = stack.Pop();
            if (o.IsDestroyed) continue;
            yield return o;
            for (int i = o.Transform.ChildCount - 1; i >= 0; i--) stack.Push(o.Transform.GetChild(i).SceneObject);
        }
    }

    internal void AddTemplate(Template t) => templates[t.Name] = t;

    internal void BeginBuild() => building++;

    internal void EndBuild() => building--;

    internal bool IsBuilding => building > 0;

    internal void RegisterComponent(Component c)
    {
        components.Add(c);
        HookOverrides hooks = HookOverrides.Of(c.GetType());
        if (hooks.InFrameList) frameComponents.Add(c);
        if (hooks.PhysicsStep) physicsComponents.Add(c);
        pendingStart.Add(c);
        if (IsCurrent) Runtime.AnnounceAdded(c);
        if (!IsBuilding && c.SceneObject.ActiveInHierarchy) Awaken(c);
    }

    /// <summary>Runs the load and enable hooks of every component in the subtree that is active and not yet loaded.</summary>
    internal void Awaken(SceneObject root)
    {
        if (root.IsDestroyed || !root.ActiveInHierarchy) return;
        for (int i = 0; i < root.Components.Count; i++) Awaken(root.Components[i]);
        for (int i = 0; i < root.Transform.ChildCount; i++) Awaken(root.Transform.GetChild(i).SceneObject);
    }

    internal void AwakenAll()
    {
        for (int i = 0; i < roots.Count; i++) Awaken(roots[i]);
    }

    private void Awaken(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Lifecycle == ComponentState.Created)
        {
            c.Advance(ComponentState.Loaded);
            Runtime.Call(c, Hook.Load);
        }
        RefreshEnabledState(c);
    }

    internal void RefreshEnabledState(Component c)
    {
        if (c.Lifecycle is ComponentState.Created or ComponentState.Destroyed) return;
        bool shouldBe = c.Enabled && c.SceneObject.ActiveInHierarchy;
        if (shouldBe == c.EnabledDelivered) return;
        c.EnabledDelivered = shouldBe;
        Runtime.Call(c, shouldBe ? Hook.Enabled : Hook.Disabled);
    }

    internal void RefreshActiveState(SceneObject o)
    {
        bool now = o.ComputeActiveInHierarchy();
        // Unchanged here means unchanged below: a child's state follows only from its own flag and this one.
        if (now == o.ActiveInHierarchy) return;
        o.SetActiveInHierarchy(now);
        if (!IsBuilding)
        {
            for (int i = 0; i < o.Components.Count; i++)
            {
                Component c = o.Components[i];
                if (now)
                {
                    Awaken(c);
                }
                else
                {
                    c.StopAllSequences();
                    RefreshEnabledState(c);
                }
            }
        }
        for (int i = 0; i < o.Transform.ChildCount; i++) RefreshActiveState(o.Transform.GetChild(i).SceneObject);
    }

    internal void OnParentChanging(SceneObject o, bool wasRoot)
    {
        if (wasRoot) roots.Remove(o);
    }

    internal void OnParentChanged(SceneObject o, bool isRoot)
    {
        if (isRoot) roots.Add(o);
    }

    internal void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        DisableSubtree(o);
        DestroySubtree(o);
        if (o.Transform.Parent != null) o.Transform.Parent.RemoveChildForDestroy(o.Transform);
        else roots.Remove(o);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.StopAllSequences();
        if (c.EnabledDelivered)
        {
            c.EnabledDelivered = false;
            Runtime.Call(c, Hook.Disabled);
        }
        bool loaded = c.Lifecycle != ComponentState.Created;
        c.Advance(ComponentState.Destroyed);
        destroyedSinceCompact = true;
        if (loaded) Runtime.Call(c, Hook.Destroyed);
        c.SceneObject.RemoveComponentEntry(c);
        if (IsCurrent) Runtime.AnnounceRemoved(c);
    }

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "once per deactivation or destruction of an object with children, not per frame; the copy lets a hook destroy a sibling")]
    private void DisableSubtree(SceneObject o)
    {
        // By index, because a disable hook may add or remove components of its own object. Components it adds
        // are reached at the end; when it removes one before this place, the walk starts again (each component
        // gets its disable hook once all the same).
        IReadOnlyList<Component> cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            Component c = cs[i];
            c.StopAllSequences();
            if (!c.EnabledDelivered) continue;
            c.EnabledDelivered = false;
            Runtime.Call(c, Hook.Disabled);
            if (i >= cs.Count || cs[i] != c) i = -1;
        }
        // Over a copy: a hook may destroy a sibling, which would shift the ones after it.
        if (o.Transform.ChildCount == 0) return;
        foreach (Transform child in o.Transform.Children.ToArray())
            if (!child.SceneObject.IsDestroyed) DisableSubtree(child.SceneObject);
    }

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "once per deactivation or destruction of an object with children, not per frame; the copy lets a hook destroy a sibling")]
    private void DestroySubtree(SceneObject o)
    {
        if (o.Transform.ChildCount > 0)
            foreach (Transform child in o.Transform.Children.ToArray()) DestroySubtree(child.SceneObject);
        o.MarkDestroyed();
        // By index: a destroy hook may remove a later component of this object (one before this place is destroyed
        // already and stays), and none can be added to an object marked destroyed.
        IReadOnlyList<Component> cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            Component c = cs[i];
            if (c.IsDestroyed) continue;
            bool loaded = c.Lifecycle != ComponentState.Created;
            c.Advance(ComponentState.Destroyed);
            destroyedSinceCompact = true;
            if (loaded) Runtime.Call(c, Hook.Destroyed);
            if (IsCurrent) Runtime.AnnounceRemoved(c);
        }
    }

    /// <summary>Destroys every object; used when the runtime leaves this scene.</summary>
    internal void DestroyAll()
    {
        foreach (SceneObject o in roots.ToArray()) DestroyObject(o);
        roots.Clear();
        IsLoaded = false;
    }

    /// <summary>Drops destroyed components from the iteration lists (end of frame).</summary>
    internal void Compact()
    {
        if (destroyedSinceCompact)
        {
            components.RemoveAll(static c => c.IsDestroyed);
            frameComponents.RemoveAll(static c => c.IsDestroyed);
            physicsComponents.RemoveAll(static c => c.IsDestroyed);
            destroyedSinceCompact = false;
        }
        if (pendingStart.Count > 0) pendingStart.RemoveAll(static c => c.Lifecycle is ComponentState.Started or ComponentState.Destroyed);
    }

    private bool destroyedSinceCompact;
}
