using System.Diagnostics.CodeAnalysis;
using Walkthrough.Core;
using Walkthrough.Locomotion;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Pointer;
using Walkthrough.Tracking;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// What the status line says about the running scene, read from its components each frame without building text:
/// the tracking that turns the view now, the walker chosen, and whether a gaze pointer runs (the host's reticle
/// belongs to it). The returned names are kept and reused.
/// </summary>
public sealed class SceneStatus
{
    private readonly List<BaseInputModule> modules = new();
    private readonly List<Walkthrough.World.Detection> detections = new();
    private readonly List<WalkerSelector> selectors = new();
    // Indexed by ViewControl.
    private static readonly string[] controlNames = ["none", "gyroscope", "accelerometer tilt", "accelerometer and camera", "corrected camera", "mouse camera", "fixed view"];
    // Per view control, its name alone (column 0) and with each tracking source (column 1 + the source).
    private readonly string?[,] trackingNames = new string?[controlNames.Length, 1 + Enum.GetValues<TrackingMode>().Length];
    private readonly Dictionary<string, string> walkerNames = new(StringComparer.Ordinal);
    // A live phone's words change with its rate and silence: per view control and those words.
    private readonly Dictionary<(ViewControl, string), string> liveNames = new();

    /// <summary>
    /// The tracking in force: what turns the main camera's object ("gyroscope", "accelerometer tilt" (the gyroscope
    /// tracker fed by an accelerometer only), "accelerometer and camera",
    /// "corrected camera", "mouse camera"), with the motion source for the sensor modes: the tracking the user chose
    /// (<paramref name="source"/>: "simulated phone", "replay", or "no phone"), for a live phone the words its
    /// tracking gives it now (<paramref name="live"/>: the phone and its rate, or how long it has been silent).
    /// </summary>
    public string Tracking(Runtime runtime, TrackingMode source, string? live = null)
    {
        ViewControl control = Control(runtime);
        bool sensors = IsSensors(control);
        if (sensors && source == TrackingMode.Live && live != null) return LiveName(control, live);
        int c = (int)control, column = sensors ? 1 + (int)source : 0;
        return trackingNames[c, column] ??= sensors ? $"{controlNames[c]} ({SourceName(source)})" : controlNames[c];
    }

    private string LiveName(ViewControl control, string live)
    {
        if (liveNames.TryGetValue((control, live), out string? name)) return name;
        if (liveNames.Count >= 1024) liveNames.Clear();
        return liveNames[(control, live)] = $"{controlNames[(int)control]} ({live})";
    }

    /// <summary>What turns the main camera's object now.</summary>
    public static ViewControl Control(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Camera? camera = runtime.Display.MainCamera;
        ViewControl control = camera == null ? ViewControl.None : ControlOf(camera.SceneObject);
        // The gyroscope tracker on a phone without one (or a recording without orientation) turns the view by the
        // attitude the accelerometer gives: tilt only.
        IMotionSource motion = runtime.MotionSensors.Source;
        if (control == ViewControl.Gyroscope && !motion.HasGyroscope && Enabled<AcceleroGyro>(camera!.SceneObject))
        {
            // The gyroscope tracker on a phone without one yields to the accelerometer's tracker beside it.
            control = ViewControl.AccelerometerAndCamera;
        }
        else if (control == ViewControl.Gyroscope && runtime.MotionSensors.AttitudeTiltOnly) control = ViewControl.AccelerometerTilt;
        return control;
    }

    /// <summary>Whether the motion sensors turn the main camera's object now.</summary>
    public static bool SensorsTurnTheView(Runtime runtime) => IsSensors(Control(runtime));

    /// <summary>Whether a view control is one of the motion sensors'.</summary>
    public static bool IsSensors(ViewControl control) =>
        control is ViewControl.Gyroscope or ViewControl.AccelerometerTilt or ViewControl.AccelerometerAndCamera or ViewControl.CorrectedCamera;

    /// <summary>The motion source as the status line names it.</summary>
    private static string SourceName(TrackingMode source) => source switch
    {
        TrackingMode.Phone => "simulated phone",
        TrackingMode.Replay => "replay",
        TrackingMode.Live => "live phone",
        _ => "no phone",
    };

    private static ViewControl ControlOf(SceneObject o)
    {
        if (Enabled<GyroRotation>(o)) return ViewControl.Gyroscope;
        if (Enabled<AcceleroGyro>(o)) return ViewControl.AccelerometerAndCamera;
        if (Enabled<BetterRotation>(o)) return ViewControl.CorrectedCamera;
        if (Enabled<TrackMouseMovement>(o) || Enabled<EditorMouseLook>(o) || Enabled<MoveCamera>(o)) return ViewControl.MouseCamera;
        // A rig may turn the camera's parent.
        for (SceneObject? p = o.Parent; p != null; p = p.Parent)
            if (Enabled<MoveCamera>(p)) return ViewControl.MouseCamera;
        return ViewControl.FixedView;
    }

    private static bool Enabled<T>(SceneObject o) where T : Component => o.GetComponent<T>() is { IsActiveAndEnabled: true };

    /// <summary>The active rig of the scene's walker selector in words ("walk in place"), or "" when the scene offers no choice.</summary>
    public string Walker(Scene scene)
    {
        selectors.Clear();
        scene.Runtime.Index<WalkerSelector>().CollectActive(selectors);
        string name = "";
        if (selectors.Count > 0)
        {
            List<SceneObject> rigs = selectors[0].rigs;
            for (int i = 0; i < rigs.Count; i++)
            {
                if (rigs[i] is not { IsDestroyed: false, ActiveInHierarchy: true } rig) continue;
                if (!walkerNames.TryGetValue(rig.Name, out string? words)) walkerNames[rig.Name] = words = $"{i + 1} {Words(rig.Name)}";
                name = words;
                break;
            }
        }
        selectors.Clear();
        return name;
    }

    /// <summary>An object's name in words: "WalkInPlace" → "walk in place".</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "each walker's words are made once and kept by the status line (walkerNames)")]
    public static string Words(string name)
    {
        var b = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsUpper(c) && i > 0 && name[i - 1] != ' ') b.Append(' ');
            b.Append(char.ToLowerInvariant(c));
        }
        return b.ToString();
    }

    /// <summary>Whether the host draws its reticle: the ring is the gaze pointer's, and it yields to a crosshair the scene draws itself.</summary>
    public bool HostReticle(Scene scene) => GazePointer(scene) && !OwnCrosshair(scene);

    /// <summary>Whether the scene shows a crosshair of its own now (door detection's copy of its crosshair template).</summary>
    public bool OwnCrosshair(Scene scene)
    {
        detections.Clear();
        scene.Runtime.Index<Walkthrough.World.Detection>().CollectActive(detections);
        bool any = false;
        for (int i = 0; i < detections.Count && !any; i++)
            any = detections[i].IsActiveAndEnabled && detections[i].CrosshairPrefabInstance is { IsDestroyed: false, ActiveInHierarchy: true };
        detections.Clear();
        return any;
    }

    /// <summary>Whether a gaze pointer (an input module) runs in the scene now.</summary>
    public bool GazePointer(Scene scene)
    {
        modules.Clear();
        scene.Runtime.Index<BaseInputModule>().CollectActive(modules);
        bool any = false;
        for (int i = 0; i < modules.Count && !any; i++) any = modules[i].IsActiveAndEnabled;
        modules.Clear();
        return any;
    }
}
