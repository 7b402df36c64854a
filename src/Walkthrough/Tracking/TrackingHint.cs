using Walkthrough.Authoring;
using Walkthrough.Core;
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
    public SceneObject? Tracked;

    [Tooltip("The object with the label that shows the hint.")]
    public SceneObject? Label;

    [Tooltip("Shown while the gyroscope turns the view.")]
    public string GyroscopeText = "";

    [Tooltip("Shown while the accelerometer and the phone camera turn the view.")]
    public string AccelerometerText = "";

    [Tooltip("Shown while the mouse camera turns the view.")]
    public string MouseText = "";

    private string? shown;

    protected override void OnFrame()
    {
        if (Tracked == null || Tracked.IsDestroyed || Label == null || Label.IsDestroyed) return;
        string text = IsOn<GyroRotation>() ? GyroscopeText
            : IsOn<AcceleroGyro>() ? AccelerometerText
            : IsOn<TrackMouseMovement>() || IsOn<EditorMouseLook>() || IsOn<MoveCamera>() ? MouseText
            : "";
        if (ReferenceEquals(text, shown)) return;
        shown = text;
        if (Label.GetComponent<TextLabel>() is TextLabel l) l.Text = text;
    }

    private bool IsOn<T>() where T : Component => Tracked!.GetComponent<T>() is { Enabled: true };
}
