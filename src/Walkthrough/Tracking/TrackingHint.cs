using Walkthrough.Authoring;
using Walkthrough.Platform;
using Walkthrough.Platform.Ui;

namespace Walkthrough.Tracking;

/// <summary>
/// Keeps a hint label in step with the tracking that turns the view: shows the text of the mode whose component
/// is on on the tracked object (gyroscope, accelerometer with the phone camera, or the mouse camera). The text is
/// set only when the mode changes.
/// </summary>
public sealed class TrackingHint : Component
{
    [Tooltip("The object whose tracking components are switched (the head).")]
    public SceneObject? tracked;

    [Tooltip("The object with the label that shows the hint.")]
    public SceneObject? label;

    [Tooltip("Shown while the gyroscope turns the view.")]
    public string gyroscopeText = "";

    [Tooltip("Shown while the accelerometer and the phone camera turn the view.")]
    public string accelerometerText = "";

    [Tooltip("Shown while the mouse camera turns the view.")]
    public string mouseText = "";

    private string? shown;

    protected override void OnFrame()
    {
        if (tracked == null || tracked.IsDestroyed || label == null || label.IsDestroyed) return;
        string text = IsOn<GyroRotation>() ? gyroscopeText
            : IsOn<AcceleroGyro>() ? accelerometerText
            : IsOn<TrackMouseMovement>() || IsOn<EditorMouseLook>() || IsOn<MoveCamera>() ? mouseText
            : "";
        if (ReferenceEquals(text, shown)) return;
        shown = text;
        if (label.GetComponent<TextLabel>() is TextLabel l) l.Text = text;
    }

    private bool IsOn<T>() where T : Component => tracked!.GetComponent<T>() is { Enabled: true };
}
