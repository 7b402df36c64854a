using System.Diagnostics.CodeAnalysis;
using Walkthrough.Platform.Ads;
using Walkthrough.Platform.Audio;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Logging;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Scenes;
using Walkthrough.Platform.Tweening;
using Walkthrough.Platform.Ui;
using Walkthrough.Platform.Web;

namespace Walkthrough.Platform;

/// <summary>
/// One running program: its scene, its services and its frame loop. Each call of <see cref="Step"/> is one frame:
/// <list type="number">
/// <item>input and devices take their snapshot (an advert on screen takes the input: <see cref="AdsService"/>);</item>
/// <item>start steps of components that became active and enabled;</item>
/// <item>fixed physics steps for the accumulated game time (each: every OnPhysicsStep, then the physics world);</item>
/// <item>the mouse's click, if one ended in this frame (<see cref="UiService"/>); frame steps of every enabled
/// component on an active object, then tweens and audio;</item>
/// <item>sequences waiting for seconds, a frame or an operation resume; the frame is drawn
/// (<see cref="Drawing"/>); sequences waiting for the end of the frame resume;</item>
/// <item>a scene change asked for during the frame happens.</item>
/// </list>
/// Everything runs on the thread that calls <see cref="Step"/>.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<Sequence> sequences = new();
    private readonly Dictionary<Type, object> shared = new();
    private readonly Dictionary<(Component, string, Type, string), int> exceptionCounts = new();
    private string? pendingScene;
    private long sequenceTick;

    /// <summary>Creates a runtime with its services and an empty scene; <paramref name="options"/> chooses backends, sinks, scenes and assets.</summary>
    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Time = new Time();
        Log = new Log(Time);
        foreach (ILogSink s in options.LogSinks) Log.AddSink(s);
        Input = new InputService(Log, options.Input);
        Catalog = options.Scenes ?? new SceneCatalog();
        Assets = new AssetStore(options.AssetsDirectory);
        SceneLimits = options.SceneLimits;
        Models = new ModelStore(Assets, Log);
        ComponentTypes = new ComponentRegistry(options.ComponentAssemblies);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationService(this);
        MotionSensors = new MotionSensors(this);
        CameraDevices = new CameraDevices(this);
        Display = new DisplayService(this);
        Screen = new ScreenService();
        Audio = new AudioService(this);
        Web = new WebService(this);
        Ads = new AdsService(this);
        Tweens = new TweenService(this);
        Ui = new UiService(this);
        Scene = new Scene(this, "");
    }

    /// <summary>Frees what the services hold outside the managed heap (the physics library's world); the runtime is not stepped afterwards.</summary>
    public void Dispose() => Physics.Dispose();

    /// <summary>Game time, frame time and the physics step of this runtime.</summary>
    public Time Time { get; }
    /// <summary>The debug log every component and service writes to.</summary>
    public Log Log { get; }
    /// <summary>Keys, named buttons and axes, mouse and gamepad, as snapshotted for this frame.</summary>
    public InputService Input { get; }
    /// <summary>Colliders, rigid bodies, character movers and ray casts of the running scene.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>Walkable surfaces baked from the scene and paths over them.</summary>
    public NavigationService Navigation { get; }
    /// <summary>Gyroscope, attitude, gravity and acceleration readings, as snapshotted for this frame.</summary>
    public MotionSensors MotionSensors { get; }
    /// <summary>The camera devices and the feeds opened on them.</summary>
    public CameraDevices CameraDevices { get; }
    /// <summary>Cameras, the stereo device and eye and screen sizes.</summary>
    public DisplayService Display { get; }
    /// <summary>The screen size in pixels and its sleep timeout.</summary>
    public ScreenService Screen { get; }
    /// <summary>Sound players and the audio backend.</summary>
    public AudioService Audio { get; }
    /// <summary>Web requests, awaitable in a sequence.</summary>
    public WebService Web { get; }
    /// <summary>Interstitial adverts: initialising, loading and showing.</summary>
    public AdsService Ads { get; }
    /// <summary>Timed moves of objects with a named completion operation.</summary>
    public TweenService Tweens { get; }
    /// <summary>Text labels, buttons and overlay rows.</summary>
    public UiService Ui { get; }
    /// <summary>The scenes that can be loaded (shipped, saved, opened), by name; the only way a scene name reaches a file.</summary>
    public SceneCatalog Catalog { get; }
    /// <summary>Asset files, resolved by name under the assets folder only.</summary>
    public AssetStore Assets { get; }

    /// <summary>The bounds scenes must keep to.</summary>
    public SceneLimits SceneLimits { get; }

    /// <summary>The component whose hook is running now, or null between hooks.</summary>
    internal Component? Calling { get; private set; }
    /// <summary>Model files (glTF, OBJ) by asset name, read and checked once; shared by the renderer and the physics.</summary>
    public ModelStore Models { get; }
    /// <summary>The component types a scene file may name.</summary>
    public ComponentRegistry ComponentTypes { get; }

    /// <summary>The scene now running.</summary>
    public Scene Scene { get; private set; }

    /// <summary>The scene asked for by <see cref="LoadScene"/> that loads at the end of this frame, or null.</summary>
    public string? PendingScene => pendingScene;

    /// <summary>Raised in step 5 of each frame, when the frame is drawn.</summary>
    public event Action? Drawing;

    /// <summary>Raised after a new scene has been loaded and its load hooks have run.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>How many repeats of already-reported exceptions were counted and not printed.</summary>
    public int SuppressedExceptionCount { get; private set; }

    /// <summary>The shared instance of type T for the whole program, or null.</summary>
    public T? GetShared<T>() where T : class => shared.TryGetValue(typeof(T), out object? v) ? (T)v : null;

    /// <summary>Sets (or with null clears) the shared instance of type T.</summary>
    public void SetShared<T>(T? value) where T : class
    {
        if (value == null) shared.Remove(typeof(T));
        else shared[typeof(T)] = value;
    }

    /// <summary>
    /// Asks for the scene of this catalogue name; it replaces the current scene at the end of the frame. Of several
    /// requests in one frame the last one with a known name stands; an unknown name is logged and dropped at once.
    /// </summary>
    public void LoadScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Catalog.Contains(name))
        {
            ReportUnknownScene(name);
            return;
        }
        pendingScene = name;
    }

    /// <summary>
    /// Loads a scene of the catalogue now. An unknown name or a broken file is logged and the current scene stays.
    /// Returns whether the scene was loaded. Not to be called from inside a frame step; use <see cref="LoadScene"/> there.
    /// </summary>
    public bool LoadSceneNow(string name)
    {
        if (!Catalog.TryGet(name, out SceneSource? source))
        {
            ReportUnknownScene(name);
            return false;
        }
        Scene next;
        try
        {
            next = SceneLoader.Load(this, source);
        }
        catch (SceneLoadException e)
        {
            Log.Error($"Scene '{name}' was not loaded; staying in scene '{Scene.Name}'.\n{e.Message}");
            return false;
        }
        SwitchTo(next);
        return true;
    }

    /// <summary>Makes an empty scene current (the old one is destroyed); for tests and tools that build scenes in code.</summary>
    public Scene NewScene(string name = "")
    {
        var next = new Scene(this, name);
        SwitchTo(next);
        return next;
    }

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "the line for a scene name that is not known, once per request")]
    private void ReportUnknownScene(string name)
    {
        string instead = pendingScene != null
            ? $"the request is dropped; scene '{pendingScene}', asked for earlier in this frame, still loads"
            : $"staying in scene '{Scene.Name}'";
        Log.Error($"There is no scene named '{name}' among the known scenes ({string.Join(", ", Catalog.Names)}); {instead}.");
    }

    private void SwitchTo(Scene next)
    {
        Scene old = Scene;
        old.DestroyAll();
        foreach (Sequence s in sequences) s.Stop();
        sequences.Clear();
        Scene = next;
        Time.PhysicsStepTime = next.Settings.PhysicsStepTime;
        Time.PhysicsAccumulator = 0;
        Physics.OnSceneLoaded(next);
        Navigation.OnSceneLoaded();
        next.AwakenAll();
        Navigation.BakeWaiting();
        SceneLoaded?.Invoke(next);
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

        // 1. Snapshots.
        Input.BeginFrame();
        Ads.BeginFrame(Input);
        MotionSensors.BeginFrame();
        CameraDevices.BeginFrame();

        // 2. Start steps.
        RunStarts(scene);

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

        // 4. The mouse's click, then frame steps (of the components that have one).
        Ui.ProcessMouse();
        List<Component> list = scene.FrameComponents;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!Ready(c)) continue;
            Call(c, Hook.Frame);
        }
        Tweens.Update();
        Audio.Update();

        // 5. Sequences, drawing, end-of-frame sequences.
        ResumeSequences(endOfFrame: false);
        Drawing?.Invoke();
        ResumeSequences(endOfFrame: true);
        Log.EndFrame();

        // 6. Scene change.
        scene.Compact();
        if (pendingScene != null)
        {
            string name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
        }
    }

    private void RunStarts(Scene scene)
    {
        List<Component> pending = scene.PendingStart;
        for (int i = 0; i < pending.Count; i++)
        {
            Component c = pending[i];
            if (c.Started || c.IsDestroyed || !c.Loaded || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
            c.Started = true;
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
            Physics.Step(step);
        }
        finally
        {
            Time.InPhysicsStep = false;
        }
    }

    /// <summary>Whether the component may get a step now; runs its start step first when it has not had one.</summary>
    private bool Ready(Component c)
    {
        if (c.IsDestroyed || !c.Enabled || !c.Loaded || !c.SceneObject.ActiveInHierarchy) return false;
        if (!c.Started)
        {
            c.Started = true;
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

    /// <summary>Logs an exception thrown by a component's hook once; repeats of it from the same hook are only counted.</summary>
    internal void ReportException(Component c, string hook, Exception e)
    {
        var key = (c, hook, e.GetType(), e.Message);
        if (exceptionCounts.TryGetValue(key, out int n))
        {
            exceptionCounts[key] = n + 1;
            SuppressedExceptionCount++;
            return;
        }
        exceptionCounts[key] = 1;
        string where = c.SceneObject == null ? c.GetType().Name : $"{c.GetType().Name} on '{c.SceneObject.Path}'";
        Log.Error($"{hook} of {where} threw {e.GetType().Name}: {e.Message} (the call was abandoned; repeats are counted, not printed)\n{e.StackTrace}");
    }

    internal long NextSequenceTick() => ++sequenceTick;

    internal void AddSequence(Sequence s) => sequences.Add(s);

    private void ResumeSequences(bool endOfFrame)
    {
        long phaseTick = sequenceTick;
        long frame = Time.FrameCount;
        double now = Time.Now;
        for (int i = 0; i < sequences.Count; i++)
        {
            Sequence s = sequences[i];
            if (!s.IsRunning) continue;
            if (s.Owner.IsDestroyed || !s.Owner.SceneObject.ActiveInHierarchy)
            {
                s.Stop();
                continue;
            }
            if (s.YieldTick > phaseTick) continue;
            bool due = s.Current.Kind switch
            {
                Wait.WaitKind.EndOfFrame => endOfFrame,
                Wait.WaitKind.NextFrame => !endOfFrame && s.YieldFrame < frame,
                Wait.WaitKind.Seconds => !endOfFrame && s.YieldFrame < frame && now + 1e-9 >= s.ResumeAt,
                Wait.WaitKind.Operation => !endOfFrame && s.YieldFrame < frame && s.Current.Operation!.IsDone,
                _ => false,
            };
            if (due) s.Advance(this);
        }
        int w = 0;
        for (int i = 0; i < sequences.Count; i++)
        {
            Sequence s = sequences[i];
            if (s.IsRunning) sequences[w++] = s;
            else s.Owner.ForgetSequence(s);
        }
        if (w < sequences.Count) sequences.RemoveRange(w, sequences.Count - w);
    }

    /// <summary>Sequences now running (for diagnostics and tests).</summary>
    public int RunningSequenceCount => sequences.Count;
}
