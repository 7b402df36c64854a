using Walkthrough.Authoring;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Ui;

namespace Walkthrough.Tracking;

/// <summary>
/// Keeps a hint label in step with the tracking that turns the view: shows the text of the mode whose component
/// is on on the tracked object (gyroscope, accelerometer with the phone camera, or the mouse camera), and the tilt's
/// text where the gyroscope tracker follows an attitude of tilt only (a recording or live phone of the accelerometer
/// alone; the accelerometer's where its tracker beside it sets the view on a phone without a gyroscope). While a phone's
/// sensors turn the view, the text of what moves that phone follows (<see cref="MotionSensors.Kind"/>: the simulated
/// phone's mouse, a recording, a live phone; nothing for a still phone). The text is set only when either changes.
/// </summary>
public sealed class TrackingHint : Component
{
    [Tooltip("The object whose tracking components are switched (the head).")]
    public SceneObject? Tracked;

    [Tooltip("The object with the label that shows the hint.")]
    public SceneObject? Label;

    [Tooltip("Shown while the gyroscope turns the view.")]
    public string GyroscopeText = "";

    [Tooltip("Shown while the accelerometer and the phone camera turn the view.")]
    public string AccelerometerText = "";

    [Tooltip("Shown while the gyroscope tracker follows a phone whose attitude is tilt only (no gyroscope or orientation readings); empty: the gyroscope's text.")]
    public string TiltText = "";

    [Tooltip("Shown while the mouse camera turns the view.")]
    public string MouseText = "";

    [Tooltip("Follows the gyroscope's or accelerometer's text while the simulated phone moves the view (how to move it).")]
    public string SimulatedText = "";

    [Tooltip("Follows the gyroscope's or accelerometer's text while a recording is replayed.")]
    public string RecordingText = "";

    [Tooltip("Follows the gyroscope's or accelerometer's text while a live phone sends its readings.")]
    public string LiveText = "";

    // The sensor modes' texts with what moves the phone after them, built once each: [gyroscope 0, accelerometer 1, tilt 2; kind].
    private readonly string?[,] sensorTexts = new string?[3, 4];
    private string? shown;

    protected override void OnFrame()
    {
        if (Tracked == null || Tracked.IsDestroyed || Label == null || Label.IsDestroyed) return;
        MotionSensors sensors = Runtime.MotionSensors;
        bool gyroscope = IsOn<GyroRotation>(), accelerometer = IsOn<AcceleroGyro>();
        string text = gyroscope && !sensors.GyroscopePresent && accelerometer ? SensorText(1, AccelerometerText)
            : gyroscope && sensors.AttitudeTiltOnly && TiltText.Length > 0 ? SensorText(2, TiltText)
            : gyroscope ? SensorText(0, GyroscopeText)
            : accelerometer ? SensorText(1, AccelerometerText)
            : IsOn<TrackMouseMovement>() || IsOn<EditorMouseLook>() || IsOn<MoveCamera>() ? MouseText
            : "";
        if (ReferenceEquals(text, shown)) return;
        shown = text;
        if (Label.GetComponent<TextLabel>() is TextLabel l) l.Text = text;
    }

    private string SensorText(int mode, string modeText)
    {
        MotionSourceKind kind = Runtime.MotionSensors.Kind;
        return sensorTexts[mode, (int)kind] ??= Joined(modeText, kind);
    }

    private string Joined(string modeText, MotionSourceKind kind)
    {
        string how = kind switch
        {
            MotionSourceKind.Simulated => SimulatedText,
            MotionSourceKind.Recording => RecordingText,
            MotionSourceKind.Live => LiveText,
            _ => "",
        };
        return how.Length == 0 || modeText.Length == 0 ? modeText : modeText + " " + how;
    }

    private bool IsOn<T>() where T : Component => Tracked!.GetComponent<T>() is { Enabled: true };
}
