/*
 * Checks how VRHandler switches the display into and out of stereo, and which cameras it resets on
 * the way out. Its mode methods are sequences: StartSequence runs the first part at once and the
 * next frame runs the rest, so tests assert both before and after t.Run(1). Setup loads a small
 * menu scene from text and hands back its VRHandler; the last test builds its objects directly and
 * calls the reset itself.
 */
using Walkthrough.App;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Core.Scenes;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.App;

public class DisplayModeTests
{
    /// <summary>
    /// The three cameras share one tilt, so a reset shows as a rotation that has gone to identity.
    /// Only "Eye" is both enabled and aimed at an eye; its Aspect of 2 gives the reset an own
    /// aspect to clear.
    /// </summary>
    private const string Menu = """
        { "objects": [
            { "name": "Menu", "components": [ { "type": "VRHandler" }, { "type": "UIControl" } ] },
            { "name": "Eye", "rotation": [10, 20, 0], "components": [ { "type": "Camera", "Aspect": 2 } ] },
            { "name": "Off", "rotation": [10, 20, 0], "components": [ { "type": "Camera", "enabled": false } ] },
            { "name": "NoEye", "rotation": [10, 20, 0], "components": [ { "type": "Camera", "StereoTargetEye": "None" } ] } ] }
        """;

    /// <summary>
    /// "rooms" is registered only as a scene to change to; it carries no VRHandler that could
    /// switch the mode again.
    /// </summary>
    private static (TestRuntime t, VRHandler vr) Setup()
    {
        var catalog = new SceneCatalog();
        catalog.AddText("menu", Menu);
        catalog.AddText("rooms", """{ "objects": [ { "name": "Room", "components": [ { "type": "Camera" } ] } ] }""");
        var t = new TestRuntime(catalog);
        Assert.True(t.Runtime.LoadSceneNow("menu"));
        t.Run(1);
        return (t, t.Scene.Find("Menu")!.GetComponent<VRHandler>()!);
    }

    [Theory]
    [InlineData(nameof(VRHandler.EnableVR), DisplayDevice.Cardboard)]
    [InlineData(nameof(VRHandler.EnableNon), DisplayDevice.Split)]
    public void StereoSequences_LoadDeviceAtOnce_SwitchStereoOnNextFrame(string mode, DisplayDevice device)
    {
        var (t, vr) = Setup();
        // The theory passes a method name because attribute arguments must be constants; a name
        // other than EnableVR selects EnableNon.
        vr.StartSequence(mode == nameof(VRHandler.EnableVR) ? vr.EnableVR() : vr.EnableNon());
        Assert.Equal(device, t.Runtime.Display.LoadedDevice);
        Assert.False(t.Runtime.Display.StereoEnabled);
        t.Run(1);
        Assert.True(t.Runtime.Display.StereoEnabled);
    }

    [Fact]
    public void ModeChosenInMenu_StaysInForceInTheNextScene()
    {
        var (t, vr) = Setup();
        vr.StartSequence(vr.EnableVR());
        // Stereo comes on in this frame, so it has to run before the scene, and the sequence's
        // owner with it, is left.
        t.Run(1);
        t.Scene.Find("Menu")!.GetComponent<UIControl>()!.ChangeScene("rooms");
        t.Run(2);
        Assert.Equal("rooms", t.Scene.Name);
        Assert.True(t.Runtime.Display.StereoEnabled);
        Assert.Equal(DisplayDevice.Cardboard, t.Runtime.Display.LoadedDevice);
    }

    [Fact]
    public void DisableVR_EndsStereo_ThenResetsOnlyEnabledEyeCameras()
    {
        var (t, vr) = Setup();
        vr.StartSequence(vr.EnableNon());
        t.Run(1);
        vr.StartSequence(vr.DisableVR());
        Assert.False(t.Runtime.Display.StereoEnabled);
        Camera eye = t.Scene.Find("Eye")!.GetComponent<Camera>()!;
        // Still true although stereo is already off, which shows that the cameras are reset one
        // frame later and not in the sequence's first part.
        Assert.True(eye.HasOwnAspect);
        t.Run(1);
        Assert.True(Rotation.Approximately(Quat.Identity, eye.Transform.LocalRotation));
        Assert.False(eye.HasOwnAspect);
        foreach (string name in new[] { "Off", "NoEye" })
            Assert.True(Rotation.Approximately(Rotation.Euler(10, 20, 0), t.Scene.Find(name)!.Transform.LocalRotation), name);
    }

    [Fact]
    public void ResetCameras_WithNoStereoCameras_ChangesNothing()
    {
        var t = new TestRuntime();
        SceneObject o = t.Scene.CreateObject("menu");
        var vr = o.AddComponent<VRHandler>();
        SceneObject cam = t.Scene.CreateObject("cam");
        cam.Transform.LocalRotation = Rotation.Yaw(30);
        cam.AddComponent<Camera>().StereoTargetEye = StereoTargetEye.None;
        // Called directly, not as part of a sequence, so the result can be read without running a
        // frame.
        vr.ResetCameras();
        Assert.True(Rotation.Approximately(Rotation.Yaw(30), cam.Transform.LocalRotation));
    }
}
