using Walkthrough.Authoring;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Ui;

namespace Walkthrough.Tracking;

/// <summary>
/// Keeps the hint label on its object true to what moves the phone (<see cref="MotionSensors.Kind"/>): the simulated
/// phone's keys, a recording that walks by itself, a live phone the user walks with, or no phone at all. A kind whose
/// text is empty shows the label's own text. The text is set only when the kind changes.
/// </summary>
public sealed class MotionHint : Component
{
    [Tooltip("Shown while the simulated phone (mouse and keys) moves the view; empty: the label's own text.")]
    public string SimulatedText = "";

    [Tooltip("Shown while a recording is replayed; empty: the label's own text.")]
    public string RecordingText = "";

    [Tooltip("Shown while a live phone sends its readings; empty: the label's own text.")]
    public string LiveText = "";

    [Tooltip("Shown while no phone is tracked (a still phone stands in); empty: the label's own text.")]
    public string StillText = "";

    private TextLabel? label;
    private string authored = "";
    private string? shown;

    protected override void OnStart()
    {
        label = SceneObject.GetComponent<TextLabel>();
        if (label == null)
        {
            Log.WarningOnce(this, static c => $"MotionHint on '{c.SceneObject.Path}': the object has no TextLabel; no hint is shown.");
            return;
        }
        authored = label.Text;
        Show();
    }

    protected override void OnFrame() => Show();

    /// <summary>The text shown for <paramref name="kind"/>: its own, or the label's as authored where that is empty.</summary>
    public string TextFor(MotionSourceKind kind)
    {
        string text = kind switch
        {
            MotionSourceKind.Simulated => SimulatedText,
            MotionSourceKind.Recording => RecordingText,
            MotionSourceKind.Live => LiveText,
            _ => StillText,
        };
        return text.Length > 0 ? text : authored;
    }

    private void Show()
    {
        if (!TextLabel.Exists(label)) return;
        string text = TextFor(Runtime.MotionSensors.Kind);
        if (ReferenceEquals(text, shown)) return;
        shown = text;
        label!.Text = text;
    }
}
