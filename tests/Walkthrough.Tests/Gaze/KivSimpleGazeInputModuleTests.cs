/*
 * Checks which pointer events the gaze module raises as the head turns and Fire1 is pressed, and
 * where on the screen its pointer point lies in mono and stereo. The event tests call Start, which
 * loads a small scene held as text, hooks up a shared journal list and turns the head; they then
 * use Look and Press and compare the journal with the exact event sequence expected. Turning the
 * head has no effect until frames are run, so the order of Look, Press and Run is part of what is
 * tested. The pointer tests change the screen, eye image and display device around a scene load,
 * then compare the resulting centre or the object hit.
 */
using Walkthrough.Core.Mathematics;
using Walkthrough.Gaze;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Gaze;

public class KivSimpleGazeInputModuleTests
{
    // The head sits at the origin; what it sees depends on its yaw:
    //   0° Clickable (takes all kinds), 90° DownOnly (no click), 270° Child under Parent (parent takes all kinds), 180° nothing.
    private const string PointerScene = """
        { "objects": [
            { "name": "Head", "tag": "MainCamera", "components": [ { "type": "Camera" }, { "type": "PhysicsRaycaster" } ] },
            { "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "KivSimpleGazeInputModule" } ] },
            { "name": "Clickable", "position": [0, 0, 5], "components": [ { "type": "BoxCollider" }, { "type": "PointerJournal" } ] },
            { "name": "DownOnly", "position": [5, 0, 0], "components": [ { "type": "BoxCollider" }, { "type": "DownOnlyJournal" } ] },
            { "name": "Parent", "position": [-5, 0, 0], "components": [ { "type": "PointerJournal" } ],
              "children": [ { "name": "Child", "components": [ { "type": "BoxCollider" }, { "type": "DownOnlyJournal" } ] } ] }
        ] }
        """;

    /// <summary>
    /// Yaws in degrees, tied to the positions in PointerScene: 90 turns the head towards +X, where
    /// DownOnly stands at x = 5, and 270 towards −X, where Parent and its Child stand at x = −5.
    /// Moving an object in the scene means changing its yaw here too.
    /// </summary>
    private const float Clickable = 0f, DownOnly = 90f, Nothing = 180f, Child = 270f;

    /// <summary>
    /// The returned list is live: the components go on writing to it, so a test can clear it and
    /// later read just what came after.
    /// </summary>
    private static (TestRuntime t, List<string> journal) Start(float yaw)
    {
        TestRuntime t = TestRuntime.WithScene(PointerScene);
        var journal = new List<string>();
        // Installed before the frames below run, so that the Enter they raise lands in this list.
        t.Runtime.Module<TestJournal>().Lines = journal;
        Look(t, yaw);
        t.Run(2);
        return (t, journal);
    }

    /// <summary>
    /// Sets the rotation without running a frame; the module notices the new direction when the
    /// caller next runs one.
    /// </summary>
    private static void Look(TestRuntime t, float yaw) => t.Scene.Find("Head")!.Transform.LocalRotation = Rotation.Yaw(yaw);

    private static KivSimpleGazeInputModule Module(TestRuntime t) => t.Scene.Find("EventSystem")!.GetComponent<KivSimpleGazeInputModule>()!;

    /// <summary>
    /// Left Control acts as Fire1. Exactly one frame is run, so whatever a test finds in the
    /// journal afterwards was raised within that single frame.
    /// </summary>
    private static void Press(TestRuntime t)
    {
        t.Input.Tap(KeyCode.LeftControl);
        t.Run(1);
    }

    [Fact]
    public void Process_ClickableUnderGaze_EnterThenDownUpClickInOneFrame()
    {
        var (t, j) = Start(Clickable);
        // Start has run two frames, yet there is one Enter: it marks a change of object under the
        // gaze and is not repeated while the gaze rests.
        Assert.Equal(new[] { "Clickable.Enter" }, j);
        Assert.Equal("Clickable", Module(t).CurrentRaycast.SceneObject?.Name);

        // Press runs exactly one frame: all three arrive in it, down before up before click.
        Press(t);
        Assert.Equal(new[] { "Clickable.Enter", "Clickable.Down", "Clickable.Up", "Clickable.Click" }, j);
    }

    [Fact]
    public void Process_GazeMovesToEmptySpace_ExitOnceAndPressRaisesNothing()
    {
        var (t, j) = Start(Clickable);
        Look(t, Nothing);
        // Several frames pass over empty space, so an Exit repeated per frame would show up as
        // extra entries.
        t.Run(3);
        Press(t);
        t.Run(2);

        // No Down, Up or Click follows the Exit: the press over nothing must not go to the object
        // last looked at.
        Assert.Equal(new[] { "Clickable.Enter", "Clickable.Exit" }, j);
        Assert.False(Module(t).CurrentRaycast.IsValid);
        Assert.Null(Module(t).CurrentRaycast.SceneObject);
        Assert.Null(Module(t).CurrentLookAtHandler);
    }

    [Fact]
    public void Process_ObjectWithoutClickHandler_GetsEnterAndExitButNeverDown()
    {
        var (t, j) = Start(DownOnly);
        Press(t);
        Look(t, Nothing);
        t.Run(2);

        // The object can take pointer-down, but neither it nor a parent takes clicks, so there is
        // no click handler for the press to be delivered to and its Down is missing.
        Assert.Equal(new[] { "DownOnly.Enter", "DownOnly.Exit" }, j);
    }

    [Fact]
    public void Process_ChildWhoseParentTakesClicks_ParentIsHandlerAndGetsTheTriple()
    {
        var (t, j) = Start(Child);
        // The ray hits the Child's collider, but the handler is looked for upwards from there and
        // is found on the Parent.
        Assert.Equal("Parent", Module(t).CurrentLookAtHandler?.Name);
        // Drops the events of the gaze arriving, leaving the assertion below to cover the press
        // alone.
        j.Clear();

        Press(t);

        // The child takes pointer-down itself, but delivery starts at the click handler, its parent.
        Assert.Equal(new[] { "Parent.Down", "Parent.Up", "Parent.Click" }, j);
    }

    [Fact]
    public void Process_Fire1HeldOverSeveralFrames_OneTripleInTheFrameItWentDown()
    {
        var (t, j) = Start(Clickable);
        j.Clear();
        t.Input.Hold(KeyCode.LeftControl);
        // The key stays down for ten frames, and the release gets frames of its own below; neither
        // may add a second triple.
        t.Run(10);
        t.Input.Release(KeyCode.LeftControl);
        t.Run(3);

        Assert.Equal(new[] { "Clickable.Down", "Clickable.Up", "Clickable.Click" }, j);
    }

    [Fact]
    public void Process_PressedOverNothingThenTurnedOntoObjectWhileHeld_RaisesNothing()
    {
        var (t, j) = Start(Nothing);
        // The key goes down while nothing is under the gaze, which uses up this press. Turning
        // onto Clickable with the key still held gives an Enter, and letting go there gives no Up
        // or Click.
        t.Input.Hold(KeyCode.LeftControl);
        t.Run(2);
        Look(t, Clickable);
        t.Run(5);
        t.Input.Release(KeyCode.LeftControl);
        t.Run(2);

        Assert.Equal(new[] { "Clickable.Enter" }, j);
    }

    /// <summary>
    /// In stereo the expected point is half the eye image with fractions kept: 641 × 481 gives
    /// 320.5, 240.5. Without stereo it is half the screen in whole pixels: 721 × 481 gives 360,
    /// 240, not 360.5, 240.5.
    /// </summary>
    [Theory]
    // display device, eye image w × h, screen W × H → pointer point
    [InlineData(DisplayDevice.Cardboard, 640, 720, 1280, 720, 320f, 360f)]
    [InlineData(DisplayDevice.Split, 640, 720, 1280, 720, 320f, 360f)]
    [InlineData(DisplayDevice.None, 640, 720, 721, 481, 360f, 240f)]
    [InlineData(DisplayDevice.Split, 641, 481, 1920, 1080, 320.5f, 240.5f)]
    public void SetCenterOfScreen_DisplayMode_PointIsCentreOfEyeImageOrScreen(DisplayDevice device, int eyeW, int eyeH, int screenW, int screenH, float x, float y)
    {
        var t = new TestRuntime();
        // Sizes, device and stereo are all set before the scene loads, because a later change of
        // display mode alone does not move the point.
        t.Runtime.Screen.Width = screenW;
        t.Runtime.Screen.Height = screenH;
        t.Runtime.Display.EyeTextureWidth = eyeW;
        t.Runtime.Display.EyeTextureHeight = eyeH;
        t.Runtime.Display.LoadDevice(device);
        t.Runtime.Display.StereoEnabled = device != DisplayDevice.None;
        t.Runtime.Catalog.AddText("s", PointerScene);
        Assert.True(t.Runtime.LoadSceneNow("s"));
        t.Run(1);

        Assert.Equal(new System.Numerics.Vector2(x, y), Module(t).CenterOfScreen);
    }

    /// <summary>
    /// The Split row halves the width twice: a 1920-wide window gives each eye 960, whose centre is
    /// 480, while the height stays whole and gives 540.
    /// </summary>
    [Theory]
    // screen W × H after the window changed (the waypoints scene has nothing but its module to follow it)
    [InlineData(1920, 1080, DisplayDevice.None, 960f, 540f)]
    [InlineData(800, 600, DisplayDevice.None, 400f, 300f)]
    [InlineData(1920, 1080, DisplayDevice.Split, 480f, 540f)]
    public void Process_WindowResizedOrMaximised_PointerMovesToTheNewCentre(int screenW, int screenH, DisplayDevice device, float x, float y)
    {
        var t = new TestRuntime();
        t.Runtime.Web.CheckAddress = "http://127.0.0.1:9/";
        Assert.True(t.Runtime.LoadSceneNow("waypoints"));
        t.Run(2);
        KivSimpleGazeInputModule module = Module(t);
        // The starting centre is checked first, so the final assertion can be met only by the
        // pointer having moved.
        Assert.Equal(new System.Numerics.Vector2(640, 360), module.CenterOfScreen);

        t.Runtime.Screen.Width = screenW;
        t.Runtime.Screen.Height = screenH;
        t.Runtime.Display.LoadDevice(device);
        // The eye image is resized together with the window and before the frame below, since the
        // new centre is taken from it in stereo.
        if (device != DisplayDevice.None)
        {
            t.Runtime.Display.StereoEnabled = true;
            t.Runtime.Display.EyeTextureWidth = screenW / 2;
            t.Runtime.Display.EyeTextureHeight = screenH;
        }
        t.Run(1);

        Assert.Equal(new System.Numerics.Vector2(x, y), module.CenterOfScreen);
    }

    /// <summary>
    /// Only a change of window size makes the module work out its point again. After the switch the
    /// eye image is 640 × 720, whose centre would be 320, 360, yet the point stays at 640, 360.
    /// After the resize to 1920 × 1080 the 960 × 1080 eye image gives 480, 540.
    /// </summary>
    [Theory]
    // display device switched to while the scene runs, in a window that keeps its size, then after a resize
    [InlineData(DisplayDevice.Split, 640f, 360f, 480f, 540f)]
    [InlineData(DisplayDevice.Cardboard, 640f, 360f, 480f, 540f)]
    public void Process_DisplayModeChanged_PointerStaysUntilTheWindowIsResized(DisplayDevice device, float x, float y, float resizedX, float resizedY)
    {
        var t = new TestRuntime();
        t.Runtime.Web.CheckAddress = "http://127.0.0.1:9/";
        Assert.True(t.Runtime.LoadSceneNow("waypoints"));
        t.Run(2);
        KivSimpleGazeInputModule module = Module(t);
        Assert.Equal(new System.Numerics.Vector2(640, 360), module.CenterOfScreen);

        t.Runtime.Display.LoadDevice(device);
        t.Runtime.Display.StereoEnabled = true;
        t.Runtime.Display.EyeTextureWidth = t.Runtime.Screen.Width / 2;
        t.Runtime.Display.EyeTextureHeight = t.Runtime.Screen.Height;
        // Three frames give the module ample chance to react to the new mode, so an unchanged
        // point is not just a late one.
        t.Run(3);
        Assert.Equal(new System.Numerics.Vector2(x, y), module.CenterOfScreen);

        t.Runtime.Screen.Width = 1920;
        t.Runtime.Screen.Height = 1080;
        t.Runtime.Display.EyeTextureWidth = 960;
        t.Runtime.Display.EyeTextureHeight = 1080;
        t.Run(1);
        Assert.Equal(new System.Numerics.Vector2(resizedX, resizedY), module.CenterOfScreen);
    }

    // A pole 2 cm thin straight ahead of the left eye (half the 64 mm eye separation to the left of the head).
    private const string LeftEyePoleScene = """
        { "objects": [
            { "name": "Head", "tag": "MainCamera", "components": [ { "type": "Camera" }, { "type": "PhysicsRaycaster" } ] },
            { "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "KivSimpleGazeInputModule" } ] },
            { "name": "Pole", "position": [-0.032, 0, 5], "components": [ { "type": "BoxCollider", "Size": [0.02, 3, 0.02] }, { "type": "PointerJournal" } ] }
        ] }
        """;

    /// <summary>
    /// The pole covers x from −0.042 to −0.022. A ray from the head's middle at x = 0 passes 2.2 cm
    /// beside it, while one from the left eye at x = −0.032 meets it in the centre.
    /// </summary>
    [Theory]
    // display device → whether the pointer is over the pole in front of the left eye
    [InlineData(DisplayDevice.None, false)]
    [InlineData(DisplayDevice.Split, true)]
    [InlineData(DisplayDevice.Cardboard, true)]
    public void Process_Stereo_RayGoesThroughTheEyeWhoseImageCentreIsThePoint(DisplayDevice device, bool overPole)
    {
        var t = new TestRuntime();
        t.Runtime.Display.EyeTextureWidth = 640;
        t.Runtime.Display.EyeTextureHeight = 720;
        // The pole's offset in the scene is half this separation, so the two must change together
        // for the stereo rows to hit.
        t.Runtime.Display.Viewer = t.Runtime.Display.Viewer with { EyeSeparation = ViewerProfile.DefaultEyeSeparation };
        t.Runtime.Display.LoadDevice(device);
        t.Runtime.Display.StereoEnabled = device != DisplayDevice.None;
        t.Runtime.Catalog.AddText("s", LeftEyePoleScene);
        Assert.True(t.Runtime.LoadSceneNow("s"));
        t.Run(2);

        Assert.Equal(overPole ? "Pole" : null, Module(t).CurrentRaycast.SceneObject?.Name);
    }
}
