using Walkthrough.Authoring;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;

namespace Walkthrough.Tracking;

/// <summary>
/// A scene helper for trying the tracking modes: when the phone gains or loses its gyroscope while the sensors turn
/// the view, the selector chooses again from the scene as it was authored (the corrected camera active or not, the
/// tracked camera switched on or off, as at the start), so taking the gyroscope away later leads to the same mode as
/// a phone that never had one. A mouse camera chosen by hand is left as it is.
/// </summary>
public sealed class TrackingReselect : Component, IControlSource
{
    /// <summary>The id of the help's line for taking the gyroscope away or giving it back.</summary>
    public const string GyroscopeChangeControl = "gyroscope-change";

    [Tooltip("The object whose IfGyroPresent chooses the tracking.")]
    public SceneObject? Selector;

    private IfGyroPresent? selector;
    private bool present, correctedActive, cameraEnabled;

    protected override void OnLoad()
    {
        // Before any start step: the scene as it was authored, before the selector switches it.
        selector = Selector?.GetComponent<IfGyroPresent>();
        if (selector == null) return;
        correctedActive = selector.correctedcam is { IsDestroyed: false, ActiveSelf: true };
        cameraEnabled = selector.acceGyroOff?.GetComponent<Camera>() is { Enabled: true };
    }

    protected override void OnStart()
    {
        present = Runtime.MotionSensors.GyroscopePresent;
        if (selector == null) Log.WarningOnce(this, static c => $"TrackingReselect on '{c.SceneObject.Path}': Selector has no IfGyroPresent; the tracking is not chosen again when the gyroscope comes or goes.");
    }

    protected override void OnFrame()
    {
        bool now = Runtime.MotionSensors.GyroscopePresent;
        if (now == present) return;
        present = now;
        if (selector == null || selector.acceGyroOff is not { IsDestroyed: false } tracked || !SensorsTurn(tracked)) return;
        if (selector.correctedcam is { IsDestroyed: false } corrected) corrected.SetActive(correctedActive);
        if (tracked.GetComponent<Camera>() is Camera camera) camera.Enabled = cameraEnabled;
        selector.andro();
    }

    private static bool SensorsTurn(SceneObject tracked) =>
        tracked.GetComponent<GyroRotation>() is { Enabled: true } || tracked.GetComponent<AcceleroGyro>() is { Enabled: true };

    /// <summary>Taking the phone's gyroscope away or giving it back chooses the tracking again.</summary>
    public void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        if (selector?.acceGyroOff is { IsDestroyed: false } tracked && SensorsTurn(tracked))
            controls.Add(GyroscopeChangeControl, "Take the phone's gyroscope away, or give it back", "the tracking is chosen again, as a phone without (or with) one starts");
    }
}
