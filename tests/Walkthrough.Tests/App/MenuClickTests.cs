using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Gaze;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Ui;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.App;

/// <summary>
/// The menu's two ways of choosing, in every display mode: a mouse click chooses the panel under the mouse (in
/// whichever eye it falls), the selection button chooses the panel under the reticle, and neither ever chooses the
/// other's panel.
/// </summary>
public sealed class MenuClickTests
{
    /// <summary>The panel straight ahead at the start, where the reticle rests.</summary>
    private const string ReticlePanel = "House";

    /// <summary>The panel the mouse clicks.</summary>
    private const string ClickedPanel = "Rooms";

    /// <summary>
    /// Gives 14 cases: four for "plain" and five each for "split" and "cardboard", since a plain
    /// display has no second eye image to click in. A click on the floor expects "menu", meaning
    /// that no scene change happens.
    /// </summary>
    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (string display in new[] { "plain", "split", "cardboard" })
        {
            data.Add(display, "click the panel (left eye)", "rooms");
            if (display != "plain") data.Add(display, "click the panel (right eye)", "rooms");
            data.Add(display, "click the floor", "menu");
            data.Add(display, "press left Ctrl", "house");
            data.Add(display, "press gamepad A", "house");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Menu_ClickOrSelectionButton_ChoosesOnlyItsOwnPanel(string display, string action, string expectedScene)
    {
        // The port is held until the test ends, and the web check is pointed at it before the
        // scene loads, so the menu never runs with another address.
        using var refusing = new RefusingPort();
        var t = new TestRuntime();
        t.Runtime.Web.CheckAddress = refusing.Url;
        SetDisplay(t.Runtime, display);
        Assert.True(t.Runtime.LoadSceneNow("menu"));
        t.Run(120);
        KivSimpleGazeInputModule gaze = t.Scene.Find("EventSystem")!.GetComponent<KivSimpleGazeInputModule>()!;
        // The reticle must rest on a different panel from the one clicked; otherwise a click that
        // wrongly chose the reticle's panel would lead to the same scene and go unnoticed.
        Assert.Equal(ReticlePanel, gaze.CurrentRaycast.SceneObject?.Name);

        switch (action)
        {
            case "click the panel (left eye)": Click(t, ViewPoints.ScreenPointOn(t.Runtime, StereoTargetEye.Left, ClickedPanel)); break;
            case "click the panel (right eye)": Click(t, ViewPoints.ScreenPointOn(t.Runtime, StereoTargetEye.Right, ClickedPanel)); break;
            case "click the floor": Click(t, ViewPoints.ScreenPointOn(t.Runtime, StereoTargetEye.Left, "Floor")); break;
            case "press left Ctrl": t.Input.Tap(KeyCode.LeftControl); break;
            case "press gamepad A": t.Input.Tap(KeyCode.JoystickButton0); break;
        }
        // Read after the input is queued but before a frame has handled it. If the menu stays, the
        // total must not have grown, which also catches a click on a panel that does not change
        // the scene. After a scene change the buttons are different ones, so the totals are
        // compared only for "menu".
        int clicks = ClickCount(t);
        t.Run(4);

        Assert.Equal(expectedScene, t.Scene.Name);
        if (expectedScene == "menu") Assert.Equal(clicks, ClickCount(t));
    }

    /// <summary>
    /// The press, the move and the release fall in separate frames, so the button is seen down on
    /// the panel before the mouse moves. Both a short drag of 10 pixels and a longer one of 40 must
    /// leave the menu loaded.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(40f)]
    public void Menu_DragWhileTheButtonIsDown_ChoosesNothing(float dragPixels)
    {
        using var refusing = new RefusingPort();
        var t = new TestRuntime();
        t.Runtime.Web.CheckAddress = refusing.Url;
        Assert.True(t.Runtime.LoadSceneNow("menu"));
        t.Run(120);
        Vector2 at = ViewPoints.ScreenPointOn(t.Runtime, StereoTargetEye.Left, ClickedPanel);
        t.Input.SetMousePosition(at.X, at.Y);
        t.Input.Hold(KeyCode.Mouse0);
        t.Run(1);

        t.Input.MoveMouse(dragPixels, 0f);
        t.Run(1);
        t.Input.Release(KeyCode.Mouse0);
        t.Run(4);

        Assert.Equal("menu", t.Scene.Name);
    }

    [Fact]
    public void Menu_PressBegunInTheStartScene_ReleasedInTheMenu_ChoosesNothing()
    {
        // The mouse goes down on the start scene just before it hands over to the menu and comes up on the panel
        // under it there: the press belongs to the scene it began in.
        using var refusing = new RefusingPort();
        var t = new TestRuntime();
        t.Runtime.Web.CheckAddress = refusing.Url;
        Assert.True(t.Runtime.LoadSceneNow("start"));
        t.RunFor(14.9f);
        Assert.Equal("start", t.Scene.Name);
        t.Input.SetMousePosition(t.Runtime.Screen.Width / 2f, t.Runtime.Screen.Height / 2f);
        t.Input.Hold(KeyCode.Mouse0);
        t.RunFor(0.2f);
        Assert.Equal("menu", t.Scene.Name);
        t.RunFor(2.5f);
        t.Input.Release(KeyCode.Mouse0);
        t.Run(4);

        Assert.Equal("menu", t.Scene.Name);

        // A press and release in the menu still chooses the panel under the mouse.
        t.Input.Tap(KeyCode.Mouse0);
        t.Run(4);
        Assert.Equal("house", t.Scene.Name);
    }

    private static void SetDisplay(Runtime runtime, string display)
    {
        Assert.True(HostSettings.DisplayModes.TryParse(display, out DisplayDevice device));
        if (device == DisplayDevice.None) return;
        runtime.Display.LoadDevice(device);
        runtime.Display.StereoEnabled = true;
        // The window reports its eye images: each half of the 1280 x 720 screen.
        runtime.Display.EyeTextureWidth = runtime.Screen.Width / 2;
        runtime.Display.EyeTextureHeight = runtime.Screen.Height;
    }

    /// <summary>
    /// Moves the mouse before tapping, so the press falls on the given point. No frame runs here;
    /// the caller has to step the runtime.
    /// </summary>
    private static void Click(TestRuntime t, Vector2 screen)
    {
        t.Input.SetMousePosition(screen.X, screen.Y);
        t.Input.Tap(KeyCode.Mouse0);
    }

    private static int ClickCount(TestRuntime t)
    {
        var buttons = new List<Button>();
        t.Scene.FindComponents(buttons);
        return buttons.Sum(b => b.ClickCount);
    }
}
