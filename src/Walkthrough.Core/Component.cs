using Walkthrough.Core.Logging;

namespace Walkthrough.Core;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the hooks at fixed points:
/// <list type="bullet">
/// <item><see cref="OnLoad"/> once, the first time the object is active (for the objects a scene
/// starts with, every load hook runs before any start step);</item>
/// <item><see cref="OnEnabled"/> after the load hook and whenever the component becomes active and
/// enabled again; <see cref="OnDisabled"/> when it stops being so;</item>
/// <item><see cref="OnStart"/> once, before the first frame or physics step, the first time the
/// object is active and the component enabled;</item>
/// <item><see cref="OnPhysicsStep"/> once per fixed physics step and <see cref="OnFrame"/> once per
/// frame, only while the component is enabled and its object active;</item>
/// <item><see cref="OnDestroyed"/> once, when the component or its object is destroyed (only if it was loaded).</item>
/// </list>
/// All hooks run on the main thread. An exception thrown by a hook is logged and that call abandoned.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private List<Sequence>? sequences;

    /// <summary>The scene object that carries this component.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The transform of the object that carries this component.</summary>
    public Transform Transform => SceneObject.Transform;
    /// <summary>The scene of the object that carries this component.</summary>
    public Scene Scene => SceneObject.Scene;
    /// <summary>The runtime running this component.</summary>
    public Runtime Runtime => SceneObject.Scene.Runtime;
    /// <summary>The runtime's game time.</summary>
    public Time Time => Runtime.Time;
    /// <summary>The runtime's debug log.</summary>
    public Log Log => Runtime.Log;

    /// <summary>Where the component is in its life: created, loaded, started or destroyed.</summary>
    public ComponentState Lifecycle { get; private set; }

    /// <summary>Whether <see cref="OnEnabled"/> was the last of the enable pair delivered (so <see cref="OnDisabled"/> is owed).</summary>
    internal bool EnabledDelivered { get; set; }

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed => Lifecycle == ComponentState.Destroyed;

    /// <summary>Moves the component to a later state; a step back, or a start before a load, is a fault of the runtime and throws.</summary>
    internal void Advance(ComponentState next)
    {
        bool allowed = next switch
        {
            ComponentState.Loaded => Lifecycle == ComponentState.Created,
            ComponentState.Started => Lifecycle == ComponentState.Loaded,
            ComponentState.Destroyed => Lifecycle != ComponentState.Destroyed,
            _ => false,
        };
        if (!allowed) throw new InvalidOperationException($"{this} cannot go from {Lifecycle} to {next}.");
        Lifecycle = next;
    }

    /// <summary>A switched-off component gets no frame or physics steps.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsDestroyed) SceneObject?.Scene?.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Runs once, the first time the object is active; paired with <see cref="OnDestroyed"/>, which is guaranteed to run if this did.</summary>
    protected virtual void OnLoad() { }

    /// <summary>Runs after <see cref="OnLoad"/> and whenever the component becomes active and enabled again; always followed by <see cref="OnDisabled"/> before the next <see cref="OnEnabled"/> or destruction.</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Runs once, before the component's first physics or frame step, the first time it is active and enabled.</summary>
    protected virtual void OnStart() { }

    /// <summary>Runs once per fixed physics step while the component is enabled and its object active, after <see cref="OnStart"/>.</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>Runs once per frame while the component is enabled and its object active, after <see cref="OnStart"/>.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Runs when the component stops being active and enabled; guaranteed once for every <see cref="OnEnabled"/> that ran, destruction included.</summary>
    protected virtual void OnDisabled() { }

    /// <summary>Runs once when the component or its object is destroyed, only if <see cref="OnLoad"/> ran; the last hook a component gets.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>The runtime's one entry point into the hooks.</summary>
    internal void Invoke(Hook hook)
    {
        switch (hook)
        {
            case Hook.Load: OnLoad(); break;
            case Hook.Enabled: OnEnabled(); break;
            case Hook.Start: OnStart(); break;
            case Hook.PhysicsStep: OnPhysicsStep(); break;
            case Hook.Frame: OnFrame(); break;
            case Hook.Disabled: OnDisabled(); break;
            case Hook.Destroyed: OnDestroyed(); break;
        }
    }

    /// <summary>Starts a timed sequence owned by this component; its first step runs now.</summary>
    public Sequence StartSequence(IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var sequence = new Sequence(this, steps);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            sequence.Stop();
            Log.Warning($"{GetType().Name} on '{SceneObject.Name}': a sequence cannot start while the object is inactive; it is not run.");
            return sequence;
        }
        if (sequence.Advance(Runtime))
        {
            sequences ??= new List<Sequence>(2);
            sequences.Add(sequence);
            Runtime.AddSequence(sequence);
        }
        return sequence;
    }

    /// <summary>Ends every sequence this component owns.</summary>
    public void StopAllSequences()
    {
        if (sequences == null) return;
        foreach (Sequence s in sequences) s.Stop();
        sequences.Clear();
    }

    internal void ForgetSequence(Sequence sequence) => sequences?.Remove(sequence);

    /// <inheritdoc/>
    public override string ToString() => SceneObject == null ? GetType().Name : $"{GetType().Name} on '{SceneObject.Path}'";
}
