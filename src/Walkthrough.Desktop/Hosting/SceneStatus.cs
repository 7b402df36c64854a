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
    private readonly Dictionary<(string Mode, string Source), string> trackingNames = new();
    private readonly Dictionary<string, string> walkerNames = new(StringComparer.Ordinal);

    /// <summary>
    /// The tracking in force: what turns the main camera's object ("gyroscope", "accelerometer tilt" (the gyroscope
    /// tracker fed by an accelerometer only), "accelerometer and camera",
    /// "corrected camera", "mouse camera"), with the motion source for the sensor modes: <paramref name="source"/>
    /// as the user chose it ("simulated phone", "replay", a live phone with its rate, or "no phone").
    /// </summary>
    public string Tracking(Runtime runtime, string source)
    {
        Camera? camera = runtime.Display.MainCamera;
        string mode = camera == null ? "none" : ModeOf(camera.SceneObject);
        // The gyroscope tracker on a phone without one (or a recording without orientation) turns the view by the
        // attitude the accelerometer gives: tilt only.
        IMotionSource motion = runtime.MotionSensors.Source;
        if (mode == "gyroscope" && (!motion.HasGyroscope || motion is RecordingReplay { TiltOnly: true } or Platform.Devices.Live.LivePhone { TiltOnly: true })) mode = "accelerometer tilt";
        bool sensors = mode is "gyroscope" or "accelerometer tilt" or "accelerometer and camera" or "corrected camera";
        var key = (mode, sensors ? source : "");
        if (!trackingNames.TryGetValue(key, out string? name))
            trackingNames[key] = name = sensors ? $"{mode} ({source})" : mode;
        return name;
    }

    private static string ModeOf(SceneObject o)
    {
        if (Enabled<GyroRotation>(o)) return "gyroscope";
        if (Enabled<AcceleroGyro>(o)) return "accelerometer and camera";
        if (Enabled<BetterRotation>(o)) return "corrected camera";
        if (Enabled<TrackMouseMovement>(o) || Enabled<EditorMouseLook>(o) || Enabled<MoveCamera>(o)) return "mouse camera";
        // A rig may turn the camera's parent.
        for (SceneObject? p = o.Parent; p != null; p = p.Parent)
            if (Enabled<MoveCamera>(p)) return "mouse camera";
        return "fixed view";
    }

    private static bool Enabled<T>(SceneObject o) where T : Component => o.GetComponent<T>() is { IsActiveAndEnabled: true };

    /// <summary>The active rig of the scene's walker selector in words ("walk in place"), or "" when the scene offers no choice.</summary>
    public string Walker(Scene scene)
    {
        selectors.Clear();
        scene.FindComponents(selectors);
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
        scene.FindComponents(detections);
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
        scene.FindComponents(modules);
        bool any = false;
        for (int i = 0; i < modules.Count && !any; i++) any = modules[i].IsActiveAndEnabled;
        modules.Clear();
        return any;
    }
}
