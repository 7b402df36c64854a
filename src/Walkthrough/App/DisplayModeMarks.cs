using Walkthrough.Authoring;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Ui;

namespace Walkthrough.App;

/// <summary>
/// Marks the menu button of the display mode in force (lenses, split screen or plain view), so the menu shows
/// which one is on; follows the display every frame, whichever way the mode was chosen.
/// </summary>
public sealed class DisplayModeMarks : Component
{
    [Tooltip("The button that chooses the viewer with lenses.")]
    public SceneObject? Cardboard;

    [Tooltip("The button that chooses the split screen.")]
    public SceneObject? Split;

    [Tooltip("The button that chooses the plain view.")]
    public SceneObject? Plain;

    protected override void OnFrame()
    {
        DisplayDevice mode = Runtime.Display.ActiveDevice;
        Mark(Cardboard, mode == DisplayDevice.Cardboard);
        Mark(Split, mode == DisplayDevice.Split);
        Mark(Plain, mode == DisplayDevice.None);
    }

    private static void Mark(SceneObject? o, bool on)
    {
        if (o == null || o.IsDestroyed) return;
        if (o.GetComponent<Button>() is Button b) b.Marked = on;
    }
}
