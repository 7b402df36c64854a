using Walkthrough.Gaze;
using Walkthrough.Platform;

namespace Walkthrough.App;

/// <summary>
/// Keeps the gaze pointer on the centre of the view when the display changes within a scene (the menu
/// switches between plain and stereo views). The gaze input module computes its centre once, when it
/// starts; this component asks it to recompute the centre whenever the stereo switch, one eye's image
/// size or the screen size differs from what it saw in the previous frame. Put it on the object that
/// carries the module.
/// </summary>
public sealed class GazeCentreFollowsDisplay : Component
{
    private KivSimpleGazeInputModule? module;
    private bool stereo;
    private int eyeWidth, eyeHeight, screenWidth, screenHeight;

    protected override void OnStart()
    {
        module = SceneObject.GetComponent<KivSimpleGazeInputModule>();
        if (module == null)
            Log.Warning($"GazeCentreFollowsDisplay on '{SceneObject.Path}': the object carries no KivSimpleGazeInputModule; nothing is kept centred.");
        Remember();
    }

    protected override void OnFrame()
    {
        if (module == null || module.IsDestroyed) return;
        var display = Runtime.Display;
        var screen = Runtime.Screen;
        if (display.StereoEnabled == stereo && display.EyeTextureWidth == eyeWidth && display.EyeTextureHeight == eyeHeight
            && screen.Width == screenWidth && screen.Height == screenHeight) return;
        Remember();
        module.SetCenterOfScreen();
    }

    private void Remember()
    {
        stereo = Runtime.Display.StereoEnabled;
        eyeWidth = Runtime.Display.EyeTextureWidth;
        eyeHeight = Runtime.Display.EyeTextureHeight;
        screenWidth = Runtime.Screen.Width;
        screenHeight = Runtime.Screen.Height;
    }
}
