namespace Walkthrough.Core;

/// <summary>
/// A subsystem plugged into a <see cref="Runtime"/> (physics, navigation, input, display, audio, …). The core knows
/// its modules only through these hooks, which the runtime calls on the main thread, each module in the order it was
/// added (<see cref="RuntimeOptions.Modules"/>):
/// <list type="bullet">
/// <item><see cref="BeginFrame"/> in frame phase 1, when input and devices take their snapshot;</item>
/// <item><see cref="PhysicsStep"/> in phase 3, once per fixed step, after every component's physics step;</item>
/// <item><see cref="BeforeFrameSteps"/> and <see cref="AfterFrameSteps"/> in phase 4, around the components' frame steps;</item>
/// <item><see cref="SceneUnloading"/> when the running scene is about to be replaced, before its destroy hooks run;</item>
/// <item><see cref="SceneLoading"/> when a scene has become current, before its load hooks run, and
/// <see cref="SceneLoaded"/> after them (before <see cref="Runtime.SceneLoaded"/> is raised);</item>
/// <item><see cref="ComponentAdded"/> for every component of the current scene: for a scene that becomes current,
/// all of its components before <see cref="SceneLoading"/>, later ones as they are added (before their load hook);
/// <see cref="ComponentRemoved"/> when one of them is destroyed, the old scene's as it is left. A module therefore
/// only ever sees the components of the running scene, never those of a scene file that failed to load;</item>
/// <item><see cref="TransformMoved"/> when the world pose of a transform the module watches
/// (<see cref="Transform.Watch"/>) changes: once, until the module acknowledges it (<see cref="Transform.AcknowledgeMove"/>).</item>
/// </list>
/// Each module keeps its own index of the components it serves; nothing scans the scene per frame. A module gets
/// the other services it uses through its constructor, not the runtime.
/// </summary>
public abstract class RuntimeModule : IDisposable
{
    /// <summary>Frame phase 1: take this frame's snapshot of the module's devices.</summary>
    protected internal virtual void BeginFrame() { }

    /// <summary>Frame phase 3: one fixed step of <paramref name="stepTime"/> seconds, after every component's physics step.</summary>
    protected internal virtual void PhysicsStep(float stepTime) { }

    /// <summary>Frame phase 4, before the components' frame steps.</summary>
    protected internal virtual void BeforeFrameSteps() { }

    /// <summary>Frame phase 4, after the components' frame steps.</summary>
    protected internal virtual void AfterFrameSteps() { }

    /// <summary>The current scene is about to be destroyed because <paramref name="next"/> replaces it; its destroy hooks run next.</summary>
    protected internal virtual void SceneUnloading(Scene next) { }

    /// <summary>A scene has become current (the old one is destroyed); its load hooks run next.</summary>
    protected internal virtual void SceneLoading(Scene scene) { }

    /// <summary>The current scene's load hooks have run; the first frame comes next.</summary>
    protected internal virtual void SceneLoaded(Scene scene) { }

    /// <summary>A component of the current scene exists (inactive and disabled ones included).</summary>
    protected internal virtual void ComponentAdded(Component component) { }

    /// <summary>A component of the current scene has been destroyed (its destroy hook has run).</summary>
    protected internal virtual void ComponentRemoved(Component component) { }

    /// <summary>The world pose of a transform this module watches has changed since the module last acknowledged it.</summary>
    protected internal virtual void TransformMoved(Transform transform) { }

    /// <summary>Frees what the module holds outside the managed heap; called once, when the runtime is disposed, in reverse order of adding.</summary>
    public virtual void Dispose() => GC.SuppressFinalize(this);
}
