/*
 * Checks how the display service keeps its device and stereo state, which camera it picks as the
 * main one, and how cameras turn image points into rays. Most tests start from TwoScenes, a
 * runtime with the "menu" scene loaded and "room" ready to load, then change the display or the
 * scene objects and read the result back. Stereo depends on a loaded device, so tests that need it
 * load the device first and switch stereo on afterwards. The ray tests rely on the menu camera's
 * default placement and field of view.
 */
using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Core.Scenes;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Display;

public sealed class DisplayServiceTests
{
    /// <summary>
    /// A single tagged camera without settings, so tests on this scene see the camera's default
    /// values.
    /// </summary>
    private const string MenuJson = """
        { "name": "menu", "objects": [ { "name": "Cam", "tag": "MainCamera", "components": [ { "type": "Camera" } ] } ] }
        """;

    /// <summary>
    /// The untagged camera "Left" comes first in scene order and sits under a parent; the tagged
    /// "Head" comes second. This separates choosing by tag from choosing by order.
    /// </summary>
    private const string RoomJson = """
        { "name": "room", "objects": [
          { "name": "Rig", "children": [
            { "name": "Left", "components": [ { "type": "Camera", "StereoTargetEye": "Left", "FieldOfView": 70 } ] } ] },
          { "name": "Head", "tag": "MainCamera", "components": [ { "type": "Camera" } ] } ] }
        """;

    /// <summary>
    /// Loads "menu" at once, so the returned runtime already has a main camera and no frame needs
    /// to run first.
    /// </summary>
    private static TestRuntime TwoScenes()
    {
        var catalog = new SceneCatalog();
        catalog.AddText("menu", MenuJson);
        catalog.AddText("room", RoomJson);
        var t = new TestRuntime(catalog);
        Assert.True(t.Runtime.LoadSceneNow("menu"));
        return t;
    }

    [Theory]
    [InlineData(DisplayDevice.Cardboard, true, DisplayDevice.Cardboard, true)]
    [InlineData(DisplayDevice.Split, true, DisplayDevice.Split, true)]
    [InlineData(DisplayDevice.Cardboard, false, DisplayDevice.Cardboard, false)]
    [InlineData(DisplayDevice.None, false, DisplayDevice.None, false)]
    public void LoadDevice_ThenSceneLoad_DeviceAndStereoSurvive(DisplayDevice device, bool switchOn, DisplayDevice expectedDevice, bool expectedStereo)
    {
        TestRuntime t = TwoScenes();
        t.Runtime.Display.LoadDevice(device);
        // Must follow LoadDevice: switching stereo on while no device is loaded is refused.
        t.Runtime.Display.StereoEnabled = switchOn;
        t.Runtime.LoadScene("room");
        // LoadScene leaves the change to the running frames, unlike LoadSceneNow, so frames have
        // to pass before the new scene and the surviving display state can be checked.
        t.Run(2);
        Assert.Equal("room", t.Scene.Name);
        Assert.Equal(expectedDevice, t.Runtime.Display.LoadedDevice);
        Assert.Equal(expectedStereo, t.Runtime.Display.StereoEnabled);
    }

    [Fact]
    public void LoadDevice_None_EndsStereo()
    {
        TestRuntime t = TwoScenes();
        t.Runtime.Display.LoadDevice(DisplayDevice.Cardboard);
        t.Runtime.Display.StereoEnabled = true;
        t.Runtime.Display.LoadDevice(DisplayDevice.None);
        // Stereo was not switched off by hand; loading the None device does it.
        Assert.False(t.Runtime.Display.StereoEnabled);
        Assert.Equal(DisplayDevice.None, t.Runtime.Display.LoadedDevice);
        Assert.Equal(DisplayDevice.None, t.Runtime.Display.ActiveDevice);
    }

    [Theory]
    [InlineData("cardboard", DisplayDevice.Cardboard)]
    [InlineData("split", DisplayDevice.Split)]
    [InlineData("", DisplayDevice.None)]
    public void LoadDeviceByName_TheNamesScenesUse_LoadTheirDevice(string name, DisplayDevice expected)
    {
        TestRuntime t = TwoScenes();
        // Starts from a device other than the expected one, so that the call has to change
        // something to pass.
        t.Runtime.Display.LoadDevice(expected == DisplayDevice.None ? DisplayDevice.Split : DisplayDevice.None);
        t.Runtime.Display.LoadDeviceByName(name);
        Assert.Equal(expected, t.Runtime.Display.LoadedDevice);
        Assert.Equal(name, t.Runtime.Display.LoadedDevice.Name);
        Assert.Empty(t.Log.Lines);
    }

    [Theory]
    [InlineData("oculus")]
    [InlineData("Cardboard")]
    [InlineData("plain")]
    public void LoadDeviceByName_UnknownName_OneLogLineNothingChanges(string name)
    {
        TestRuntime t = TwoScenes();
        // A loaded device with stereo on makes an unwanted change visible. Names are matched by
        // case, so "Cardboard" is as unknown as "oculus".
        t.Runtime.Display.LoadDevice(DisplayDevice.Split);
        t.Runtime.Display.StereoEnabled = true;
        t.Runtime.Display.LoadDeviceByName(name);
        Assert.Equal(DisplayDevice.Split, t.Runtime.Display.LoadedDevice);
        Assert.True(t.Runtime.Display.StereoEnabled);
        // Single returns the one matching line, so this checks both that there is exactly one and
        // its full wording.
        Assert.Equal($"There is no display device named '{name}' (known: \"cardboard\", \"split\", \"\"); the display stays as it is ('split').", Assert.Single(t.Log.Lines, l => l.Contains($"'{name}'")));
    }

    [Fact]
    public void StereoEnabled_NoDevice_StaysOffWithLogLine()
    {
        TestRuntime t = TwoScenes();
        // The request is ignored with a log line; the setter does not throw.
        t.Runtime.Display.StereoEnabled = true;
        Assert.False(t.Runtime.Display.StereoEnabled);
        Assert.Single(t.Log.Lines, l => l.Contains("Stereo display cannot be switched on"));
    }

    [Fact]
    public void MainCamera_TaggedCameraAfterUntagged_TaggedWins()
    {
        TestRuntime t = TwoScenes();
        t.Runtime.LoadSceneNow("room");
        Assert.Equal("Head", t.Runtime.Display.MainCamera!.SceneObject.Name);
        // With no enabled tagged camera left, the choice falls back to the first enabled camera,
        // tagged or not.
        t.Scene.Find("Head")!.GetComponent<Camera>()!.Enabled = false;
        Assert.Equal("Left", t.Runtime.Display.MainCamera!.SceneObject.Name);
        // Switching off the parent is enough to rule out the camera on its child, although that
        // camera is itself still enabled.
        t.Scene.Find("Rig")!.SetActive(false);
        Assert.Null(t.Runtime.Display.MainCamera);
    }

    [Fact]
    public void GetAllCameras_DisabledIncluded_InSceneOrder()
    {
        TestRuntime t = TwoScenes();
        t.Runtime.LoadSceneNow("room");
        t.Scene.Find("Head")!.GetComponent<Camera>()!.Enabled = false;
        var cams = new List<Camera>();
        // Fills the caller's list. Unlike MainCamera, it includes disabled cameras and gives the
        // tag no priority.
        t.Runtime.Display.GetAllCameras(cams);
        Assert.Equal(new[] { "Left", "Head" }, cams.Select(c => c.SceneObject.Name));
        Assert.Equal(StereoTargetEye.Left, cams[0].StereoTargetEye);
        Assert.Equal(70f, cams[0].FieldOfView);
    }

    [Fact]
    public void ResetAspect_AfterOwnAspect_FollowsEyeImageInStereo()
    {
        TestRuntime t = TwoScenes();
        t.Runtime.Screen.Width = 1280;
        t.Runtime.Screen.Height = 720;
        Camera cam = t.Runtime.Display.MainCamera!;
        Assert.Equal(1280f / 720f, cam.Aspect, 5);
        // An aspect set by hand outlasts the later changes of device, stereo and eye image size,
        // until ResetAspect returns the camera to the automatic value.
        cam.Aspect = 1f;
        t.Runtime.Display.LoadDevice(DisplayDevice.Cardboard);
        t.Runtime.Display.StereoEnabled = true;
        t.Runtime.Display.EyeTextureWidth = 640;
        t.Runtime.Display.EyeTextureHeight = 720;
        Assert.Equal(1f, cam.Aspect);
        cam.ResetAspect();
        // In stereo the automatic aspect comes from one eye's image, 640 / 720 = 0.889, not from
        // the screen's 1280 / 720 = 1.778.
        Assert.Equal(640f / 720f, cam.Aspect, 5);
    }

    [Fact]
    public void ViewportPointToRay_Centre_AlongCameraForward()
    {
        TestRuntime t = TwoScenes();
        Camera cam = t.Runtime.Display.MainCamera!;
        cam.Transform.Position = new Vec3(1f, 2f, 3f);
        cam.Transform.Rotation = Walkthrough.Core.Mathematics.Rotation.Euler(0f, 90f, 0f);
        // A yaw of 90° turns forward from +z to +x. Rays start on the near plane, not at the
        // camera, so the origin moves from x = 1 to 1 + NearClip.
        Ray r = cam.ViewportPointToRay(new Vec3(0.5f, 0.5f, 0f));
        Assert.True(Vec3.Distance(r.Direction, Vec3.UnitX) < 1e-5f);
        Assert.True(Vec3.Distance(r.Origin, new Vec3(1f + cam.NearClip, 2f, 3f)) < 1e-5f);
    }

    [Fact]
    public void ScreenPointToRay_TopLeftPixel_PointsUpAndLeft()
    {
        TestRuntime t = TwoScenes();
        Camera cam = t.Runtime.Display.MainCamera!;
        Ray r = cam.ScreenPointToRay(new Vector2(0f, 0f));
        // Half of the camera's 60° default vertical field of view. The half-height at distance 1
        // is tan 30° = 0.577, and the half-width is that times the aspect.
        float tanHalf = MathF.Tan(30f * MathF.PI / 180f);
        Vec3 expected = Vec3.Normalize(new Vec3(-tanHalf * cam.Aspect, tanHalf, 1f));
        Assert.True(Vec3.Distance(r.Direction, expected) < 1e-5f);
    }

    [Fact]
    public void EyePointToRay_LeftEye_OriginHalfSeparationToTheLeft()
    {
        TestRuntime t = TwoScenes();
        t.Runtime.Display.LoadDevice(DisplayDevice.Cardboard);
        t.Runtime.Display.StereoEnabled = true;
        t.Runtime.Display.EyeTextureWidth = 640;
        t.Runtime.Display.EyeTextureHeight = 720;
        Camera cam = t.Runtime.Display.MainCamera!;
        // (320, 360) is the middle of the 640 by 720 eye image, so the ray runs straight ahead and
        // the eye's sideways offset shows in the origin alone.
        Ray r = cam.EyePointToRay(new Vector2(320f, 360f), StereoTargetEye.Left);
        float half = t.Runtime.Display.Viewer.EyeSeparation / 2f;
        Assert.True(Vec3.Distance(r.Direction, Vec3.UnitZ) < 1e-5f);
        Assert.True(Vec3.Distance(r.Origin, new Vec3(-half, 0f, cam.NearClip)) < 1e-5f);
    }

    [Fact]
    public void MainCamera_SeveralTaggedCameras_FirstInSceneOrderNotCreationOrder()
    {
        var t = new TestRuntime();
        Scene scene = t.Runtime.NewScene("cams");
        SceneObject rig = scene.CreateObject("Rig");
        SceneObject later = scene.CreateObject("Later");
        later.Tag = DisplayService.MainCameraTag;
        later.AddComponent<Camera>();
        // Made last but placed under Rig, so the scene order is Rig, Child, Later. Choosing by
        // creation order would pick Later.
        SceneObject child = scene.CreateObject("Child", rig.Transform);
        child.Tag = DisplayService.MainCameraTag;
        Camera first = child.AddComponent<Camera>();
        Assert.Same(first, t.Runtime.Display.MainCamera); // Rig comes before Later in the scene, whatever was made first
        first.Enabled = false;
        Assert.Equal("Later", t.Runtime.Display.MainCamera!.SceneObject.Name);
        later.SetActive(false);
        // The child's tagged camera is still disabled and Later is now inactive, so no camera
        // remains and the result is null.
        Assert.Null(t.Runtime.Display.MainCamera);
        first.Enabled = true;
        child.Tag = "Untagged";
        Assert.Same(first, t.Runtime.Display.MainCamera); // no tagged camera left: the first enabled one
    }
}
