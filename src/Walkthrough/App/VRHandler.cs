using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;

namespace Walkthrough.App;

/// <summary>
/// Sits in the menu; its controls start the display-mode sequences. Each sequence loads a display
/// device at once and, one frame later, switches stereo on (or, for the plain view, puts the
/// stereo cameras back to rest). The display device is global to the program and stays in force
/// in the scene the menu loads next.
/// </summary>
public sealed class VRHandler : Component
{
    private readonly List<Camera> cameras = new();

    /// <summary>Head-mounted stereo: loads "cardboard", then switches stereo on.</summary>
    public IEnumerator<Wait> EnableVR()
    {
        Runtime.Display.LoadDevice(DisplayDevice.Cardboard);
        yield return Wait.NextFrame;
        Runtime.Display.StereoEnabled = true;
    }

    /// <summary>Split-screen stereo without lenses: loads "split", then switches stereo on.</summary>
    public IEnumerator<Wait> EnableNon()
    {
        Runtime.Display.LoadDevice(DisplayDevice.Split);
        yield return Wait.NextFrame;
        Runtime.Display.StereoEnabled = true;
    }

    /// <summary>The plain view: loads no device (which ends stereo), then resets the stereo cameras.</summary>
    public IEnumerator<Wait> DisableVR()
    {
        Runtime.Display.LoadDevice(DisplayDevice.None);
        yield return Wait.NextFrame;
        ResetCameras();
    }

    /// <summary>Every enabled camera that renders to at least one eye gets an identity local rotation and the display's aspect, in list order.</summary>
    public void ResetCameras()
    {
        cameras.Clear();
        Runtime.Display.GetAllCameras(cameras);
        foreach (Camera camera in cameras)
        {
            if (!camera.Enabled || camera.StereoTargetEye == StereoTargetEye.None) continue;
            camera.Transform.LocalRotation = Quat.Identity;
            camera.ResetAspect();
        }
        cameras.Clear();
    }
}
