using System.Collections.Concurrent;
using System.Diagnostics;
using Walkthrough.Core.Logging;
using Walkthrough.Core.Scenes;

namespace Walkthrough.Core;

/// <summary>
/// One running program: its scene, its modules and its frame loop. Each call of <see cref="Step"/> is one frame:
/// <list type="number">
/// <item>input and devices take their snapshot (<see cref="RuntimeModule.BeginFrame"/>);</item>
/// <item>start steps of components that became active and enabled;</item>
/// <item>fixed physics steps for the accumulated game time (each: every OnPhysicsStep, then <see cref="RuntimeModule.PhysicsStep"/>);</item>
/// <item><see cref="RuntimeModule.BeforeFrameSteps"/> (the mouse's click), the frame steps of every enabled
/// component on an active object, then <see cref="RuntimeModule.AfterFrameSteps"/> (tweens, audio);</item>
/// <item>sequences waiting for seconds, a frame or an operation resume; the frame is drawn
/// (<see cref="Drawing"/>); sequences waiting for the end of the frame resume;</item>
/// <item>a scene change asked for during the frame happens.</item>
/// </list>
/// The core names no subsystem: physics, navigation, input, display and the rest are <see cref="RuntimeModule"/>s
/// added through <see cref="RuntimeOptions.Modules"/> and found with <see cref="Module{T}"/>.
/// Everything runs on the thread that calls <see cref="Step"/>.
/// This file holds the runtime's parts and the frame; <c>Runtime.Scenes.cs</c> the scene changes.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private static readonly ConcurrentDictionary<Type, int> slotOfType = new();

    private readonly List<RuntimeModule> modules = new();
    // The modules whose per-frame hooks do something, in adding order: a frame calls only these (most modules
    // serve scene loading and their components, and leave the frame's hooks empty).
    private RuntimeModule[] beginFrameModules = [], physicsStepModules = [], beforeFrameStepsModules = [], afterFrameStepsModules = [];
    private RuntimeModule?[] byType = new RuntimeModule?[8];
    private readonly SequenceScheduler sequences;
    private readonly HookFaults faults;
    private string? pendingScene;
    private bool stepping;
    private bool disposed;

    /// <summary>Creates a runtime with an empty scene and the modules of <paramref name="options"/>, made in their order.</summary>
    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Time = new Time();
        Log = new Log(Time);
        foreach (ILogSink s in options.LogSinks) Log.AddSink(s);
        Catalog = options.Scenes ?? new SceneCatalog();
        Assets = new AssetStore(options.AssetsDirectory);
        SceneLimits = options.SceneLimits;
        ComponentTypes = new ComponentRegistry(options.ComponentAssemblies);
        sequences = new SequenceScheduler(this);
        faults = new HookFaults(Log);
        Scene = new Scene(this, "");
        foreach (Func<Runtime, RuntimeModule> make in options.Modules) AddModule(make(this));
    }

    /// <summary>Disposes the modules, last added first; the runtime is not stepped afterwards.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int i = modules.Count - 1; i >= 0; i--) modules[i].Dispose();
    }

    /// <summary>Game time, frame time and the physics step of this runtime.</summary>
    public Time Time { get; }
    /// <summary>The debug log every component and module writes to.</summary>
    public Log Log { get; }
    /// <summary>The scenes that can be loaded by name (shipped, saved and opened ones); the only way a scene name reaches a file.</summary>
    public SceneCatalog Catalog { get; }
    /// <summary>Asset files, resolved by name under the assets folder only.</summary>
    public AssetStore Assets { get; }
    /// <summary>The bounds scenes must keep to.</summary>
    public SceneLimits SceneLimits { get; }
    /// <summary>The component types a scene file may name.</summary>
    public ComponentRegistry ComponentTypes { get; }

    /// <summary>The modules, in the order they were added (the order their hooks run in).</summary>
    public IReadOnlyList<RuntimeModule> Modules => modules;

    /// <summary>Time spent in each phase of the frame, measured while switched on.</summary>
    public FramePhaseTimes PhaseTimes { get; } = new();

    /// <summary>The component whose hook is running now, or null between hooks.</summary>
    internal Component? Calling { get; private set; }

    /// <summary>The scene now running.</summary>
    public Scene Scene { get; private set; }

    /// <summary>The scene asked for by <see cref="LoadScene"/> that loads at the end of this frame, or null.</summary>
    public string? PendingScene => pendingScene;

    /// <summary>Raised in step 5 of each frame, when the frame is drawn.</summary>
    public event Action? Drawing;

    /// <summary>Raised after a new scene has been loaded, its load hooks have run and the modules have seen it.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>How many repeats of already-reported exceptions were counted and not printed.</summary>
    public int SuppressedExceptionCount => faults.Suppressed;

    /// <summary>Sequences now running (for diagnostics and tests).</summary>
    public int RunningSequenceCount => sequences.Count;

    /// <summary>The module of type <typeparamref name="T"/>; throws when this runtime was built without one.</summary>
    public T Module<T>() where T : RuntimeModule
    {
        int slot = Slot<T>.index;
        if (slot < byType.Length && byType[slot] is T module) return module;
        throw new InvalidOperationException($"This runtime has no {typeof(T).Name} module; add it to the runtime's options.");
    }

    /// <summary>The module of type <typeparamref name="T"/>, or false when this runtime has none.</summary>
    public bool TryGetModule<T>(out T module) where T : RuntimeModule
    {
        int slot = Slot<T>.index;
        module = (slot < byType.Length ? byType[slot] as T : null)!;
        return module != null;
    }

    /// <summary>
    /// Adds a module after the ones already there. It catches up with the running scene at once: its components
    /// (<see cref="RuntimeModule.ComponentAdded"/>), then <see cref="RuntimeModule.SceneLoading"/> and
    /// <see cref="RuntimeModule.SceneLoaded"/> for it. One module of a type per runtime.
    /// </summary>
    public T AddModule<T>(T module) where T : RuntimeModule
    {
        ArgumentNullException.ThrowIfNull(module);
        int slot = slotOfType.GetOrAdd(module.GetType(), static _ => slotOfType.Count);
        if (slot >= byType.Length) Array.Resize(ref byType, Math.Max(slot + 1, byType.Length * 2));
        if (byType[slot] != null) throw new InvalidOperationException($"This runtime already has a {module.GetType().Name} module.");
        byType[slot] = module;
        modules.Add(module);
        Type type = module.GetType();
        if (HookOverrides.Overrides(type, typeof(RuntimeModule), nameof(RuntimeModule.BeginFrame))) beginFrameModules = [.. beginFrameModules, module];
        if (HookOverrides.Overrides(type, typeof(RuntimeModule), nameof(RuntimeModule.PhysicsStep), typeof(float))) physicsStepModules = [.. physicsStepModules, module];
        if (HookOverrides.Overrides(type, typeof(RuntimeModule), nameof(RuntimeModule.BeforeFrameSteps))) beforeFrameStepsModules = [.. beforeFrameStepsModules, module];
        if (HookOverrides.Overrides(type, typeof(RuntimeModule), nameof(RuntimeModule.AfterFrameSteps))) afterFrameStepsModules = [.. afterFrameStepsModules, module];
        IReadOnlyList<Component> existing = Scene.Components;
        for (int i = 0; i < existing.Count; i++)
            if (!existing[i].IsDestroyed) module.ComponentAdded(existing[i]);
        module.SceneLoading(Scene);
        module.SceneLoaded(Scene);
        return module;
    }

    /// <summary>The index of the running scene's components of type <typeparamref name="T"/>, made the first time it is asked for.</summary>
    public ComponentIndex<T> Index<T>() where T : class =>
        TryGetModule(out ComponentIndex<T> index) ? index : AddModule(new ComponentIndex<T>());

    private static class Slot<T>
    {
        internal static readonly int index = slotOfType.GetOrAdd(typeof(T), static _ => slotOfType.Count);
    }

    /// <summary>Runs one frame of <paramref name="frameTime"/> seconds (clamped to [0, <see cref="Time.MaxFrameTime"/>]).</summary>
    public void Step(float frameTime)
    {
        if (!(frameTime >= 0f)) frameTime = 0f;
        Time.UnclampedFrameTime = frameTime;
        Time.FrameTime = MathF.Min(frameTime, Time.MaxFrameTime);
        Time.FrameCount++;
        Time.Now += Time.FrameTime;
        Scene scene = Scene;
        FramePhaseTimes times = PhaseTimes;
        bool timed = times.Enabled;
        long mark = timed ? Stopwatch.GetTimestamp() : 0;
        stepping = true;

        // 1. Snapshots.
        foreach (RuntimeModule m in beginFrameModules) m.BeginFrame();
        if (timed) mark = times.Mark(FramePhase.Input, mark);

        // 2. Start steps.
        RunStarts(scene);
        if (timed) mark = times.Mark(FramePhase.Start, mark);

        // 3. Physics steps.
        float step = Time.PhysicsStepTime;
        Time.PhysicsAccumulator += Time.FrameTime;
        int steps = 0;
        while (Time.PhysicsAccumulator + 1e-7 >= step && steps < Time.MaxPhysicsStepsPerFrame)
        {
            Time.PhysicsAccumulator -= step;
            steps++;
            PhysicsStep(scene, step);
        }
        if (Time.PhysicsAccumulator >= step) Time.PhysicsAccumulator %= step;
        Time.PhysicsStepsThisFrame = steps;
        if (timed) mark = times.Mark(FramePhase.Physics, mark);

        // 4. The modules' work before the frame steps (the mouse's click), the frame steps, the modules' after them.
        foreach (RuntimeModule m in beforeFrameStepsModules) m.BeforeFrameSteps();
        List<Component> list = scene.FrameComponents;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!Ready(c)) continue;
            Call(c, Hook.Frame);
        }
        foreach (RuntimeModule m in afterFrameStepsModules) m.AfterFrameSteps();
        if (timed) mark = times.Mark(FramePhase.FrameSteps, mark);

        // 5. Sequences, drawing, end-of-frame sequences.
        sequences.Resume(endOfFrame: false);
        if (timed) mark = times.Mark(FramePhase.Sequences, mark);
        Drawing?.Invoke();
        if (timed) mark = times.Mark(FramePhase.Drawing, mark);
        sequences.Resume(endOfFrame: true);
        if (timed) mark = times.Mark(FramePhase.Sequences, mark);

        // 6. The frame's clean-up, then a scene change.
        stepping = false;
        Log.EndFrame();
        scene.Compact();
        if (pendingScene != null)
        {
            string name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
        }
        if (timed)
        {
            times.Mark(FramePhase.SceneChange, mark);
            times.CountFrame();
        }
    }

    private void RunStarts(Scene scene)
    {
        List<Component> pending = scene.PendingStart;
        for (int i = 0; i < pending.Count; i++)
        {
            Component c = pending[i];
            if (c.Lifecycle != ComponentState.Loaded || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
            c.Advance(ComponentState.Started);
            Call(c, Hook.Start);
        }
    }

    private void PhysicsStep(Scene scene, float step)
    {
        Time.InPhysicsStep = true;
        try
        {
            List<Component> list = scene.PhysicsComponents;
            for (int i = 0; i < list.Count; i++)
            {
                Component c = list[i];
                if (!Ready(c)) continue;
                Call(c, Hook.PhysicsStep);
            }
            foreach (RuntimeModule m in physicsStepModules) m.PhysicsStep(step);
        }
        finally
        {
            Time.InPhysicsStep = false;
        }
    }

    /// <summary>Whether the component may get a step now; runs its start step first when it has not had one.</summary>
    private bool Ready(Component c)
    {
        if (c.Lifecycle is ComponentState.Created or ComponentState.Destroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy) return false;
        if (c.Lifecycle == ComponentState.Loaded)
        {
            c.Advance(ComponentState.Started);
            Call(c, Hook.Start);
            if (c.IsDestroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy) return false;
        }
        return true;
    }

    internal void Call(Component c, Hook hook)
    {
        Component? outer = Calling;
        Calling = c;
        try
        {
            c.Invoke(hook);
        }
        catch (Exception e)
        {
            ReportException(c, "On" + hook, e);
        }
        finally
        {
            Calling = outer;
        }
    }

    /// <summary>
    /// Logs an exception thrown on behalf of a component (by a hook, a sequence, or a callback a module made to it,
    /// <paramref name="hook"/> naming which) once; repeats of it from the same place are only counted.
    /// </summary>
    public void ReportException(Component c, string hook, Exception e)
    {
        ArgumentNullException.ThrowIfNull(c);
        ArgumentNullException.ThrowIfNull(e);
        faults.Report(c, hook, e);
    }

    internal long NextSequenceTick() => sequences.NextTick();

    internal void AddSequence(Sequence s) => sequences.Add(s);

    // The module hooks the scene graph raises, each to every module in order.
    internal void AnnounceAdded(Component c)
    {
        for (int i = 0; i < modules.Count; i++) modules[i].ComponentAdded(c);
    }

    internal void AnnounceRemoved(Component c)
    {
        for (int i = 0; i < modules.Count; i++) modules[i].ComponentRemoved(c);
    }
}
