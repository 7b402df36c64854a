using Walkthrough.Core;
using Walkthrough.Platform.Ads;
using Walkthrough.Platform.Audio;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Pointer;
using Walkthrough.Platform.Rendering;
using Walkthrough.Platform.Tweening;
using Walkthrough.Platform.Ui;
using Walkthrough.Platform.Web;

namespace Walkthrough.Platform;

/// <summary>
/// The platform's modules: how they are added to a runtime, in the order their hooks run each frame, and how code
/// reaches them (<c>Runtime.Physics</c>, <c>Runtime.Display</c>, …, and a component's <c>Input</c>).
/// </summary>
public static class PlatformRuntime
{
    /// <summary>
    /// Adds every platform module to <paramref name="options"/>, each made with only the services it uses, and the
    /// platform's component types; <paramref name="input"/> is where key, mouse and gamepad snapshots come from (a
    /// <see cref="ScriptedInput"/> when null). Returns the options.
    /// </summary>
    public static RuntimeOptions AddPlatform(this RuntimeOptions options, IInputSource? input = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!options.ComponentAssemblies.Contains(typeof(PlatformRuntime).Assembly))
            options.ComponentAssemblies.Add(typeof(PlatformRuntime).Assembly);
        List<Func<Runtime, RuntimeModule>> m = options.Modules;
        // Frame phase 1 in this order: the input's snapshot, then an advert on screen takes it, then the devices.
        m.Add(r => new InputService(r.Log, input));
        m.Add(static r => new AdsService(r.Log, r.Assets, r.Input));
        m.Add(static r => new MotionSensors(r.Time, r.Log));
        m.Add(static r => new CameraDevices(r.Time, r.Log));
        m.Add(static r => new PhysicsWorld(r.Log));
        m.Add(static r => new NavigationService(r.Log, r.Physics));
        m.Add(static r => new ModelStore(r.Assets, r.Log));
        m.Add(static _ => new ScreenService());
        m.Add(static r => new DisplayService(r.Log, r.Screen));
        m.Add(static r => new ViewTurning(r.Time, r.Log, r.Input, r.Display, r.MotionSensors));
        m.Add(static _ => new ComponentIndex<BaseRaycaster>());
        m.Add(static _ => new ComponentIndex<Renderer>());
        m.Add(static _ => new ComponentIndex<IControlSource>());
        // Before the frame steps: the mouse's click. After them, in this order: tweens, then audio.
        m.Add(static r => new UiService(r.Time, r.Input, r.Display, r.Physics));
        m.Add(static r => new TweenService(r.Time, r.Log));
        m.Add(static r => new AudioService(r.Time, r.Log, r.Assets));
        m.Add(static _ => new WebService());
        return options;
    }

    extension(Runtime runtime)
    {
        /// <summary>Keys, named buttons and axes, mouse and gamepad, as snapshotted for this frame.</summary>
        public InputService Input => runtime.Module<InputService>();
        /// <summary>Interstitial adverts: initialising, loading and showing.</summary>
        public AdsService Ads => runtime.Module<AdsService>();
        /// <summary>Gyroscope, attitude, gravity and acceleration readings, as snapshotted for this frame.</summary>
        public MotionSensors MotionSensors => runtime.Module<MotionSensors>();
        /// <summary>The camera devices and the feeds opened on them.</summary>
        public CameraDevices CameraDevices => runtime.Module<CameraDevices>();
        /// <summary>Colliders, rigid bodies, character movers and ray casts of the running scene.</summary>
        public PhysicsWorld Physics => runtime.Module<PhysicsWorld>();
        /// <summary>Walkable surfaces baked from the scene and paths over them.</summary>
        public NavigationService Navigation => runtime.Module<NavigationService>();
        /// <summary>Model files (glTF, OBJ) by asset name, read and checked once; shared by the renderer and the physics.</summary>
        public ModelStore Models => runtime.Module<ModelStore>();
        /// <summary>The screen size in pixels and its sleep timeout.</summary>
        public ScreenService Screen => runtime.Module<ScreenService>();
        /// <summary>Cameras, the stereo device and eye and screen sizes.</summary>
        public DisplayService Display => runtime.Module<DisplayService>();
        /// <summary>Snap and smooth turns of the view and recentring.</summary>
        public ViewTurning ViewTurning => runtime.Module<ViewTurning>();
        /// <summary>Text labels, buttons and overlay rows.</summary>
        public UiService Ui => runtime.Module<UiService>();
        /// <summary>Timed moves of objects with a named completion operation.</summary>
        public TweenService Tweens => runtime.Module<TweenService>();
        /// <summary>Sound players and the audio backend.</summary>
        public AudioService Audio => runtime.Module<AudioService>();
        /// <summary>Web requests, awaitable in a sequence.</summary>
        public WebService Web => runtime.Module<WebService>();
    }
}
