using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Ui;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.App;

public class MenuTests
{
    /// <summary>
    /// The web check address is set before loading, so the menu sees it from its first frame. The
    /// caller gets the menu still loaded and at rest.
    /// </summary>
    private static TestRuntime Menu()
    {
        var t = new TestRuntime();
        t.Runtime.Web.CheckAddress = "http://127.0.0.1:9/";
        Assert.True(t.Runtime.LoadSceneNow("menu"));
        t.Run(120); // accelerometer tracking lifts the rig to eye height at its start; it settles back on the floor
        return t;
    }

    [Fact]
    public void LookingAtAPanelAndPressingFire1_LoadsItsScene()
    {
        TestRuntime t = Menu();
        t.Input.Tap(KeyCode.LeftControl);   // the head looks straight ahead, at the house (the first walk-through)
        t.Run(3);
        Assert.Equal("house", t.Scene.Name);
    }

    /// <summary>
    /// The minimum of 11 guards against a loop over few or no buttons passing unnoticed. The
    /// argument is looked up in the catalog only for `ChangeScene`, as other operations need not
    /// name a scene.
    /// </summary>
    [Fact]
    public void EveryPanel_IsBound_AndEverySceneItNamesIsShipped()
    {
        TestRuntime t = Menu();
        var buttons = new List<Button>();
        t.Scene.FindComponents(buttons);
        Assert.True(buttons.Count >= 11);
        foreach (Button b in buttons)
        {
            Assert.True(b.IsBound, b.SceneObject.Name);
            if (b.Operation == "ChangeScene") Assert.True(t.Runtime.Catalog.Contains(b.Argument!), b.Argument);
        }
    }

    [Fact]
    public void ViewerPanel_SwitchesToHeadMountedStereo()
    {
        TestRuntime t = Menu();
        Button viewer = t.Scene.Find("Cardboard")!.GetComponent<Button>()!;
        Assert.True(viewer.Click());
        t.Run(2);
        Assert.True(t.Runtime.Display.StereoEnabled);
        Assert.Equal(DisplayDevice.Cardboard, t.Runtime.Display.LoadedDevice);
    }

    [Theory]
    [InlineData("Split")]
    [InlineData("Cardboard")]
    public void AfterSwitchingToStereo_TheGazePointerMovesToTheEyeImagesCentre_AndBackForPlain(string panel)
    {
        // The gaze pointer computes its point when it starts; the menu, where the display mode changes, has it
        // computed again once a new mode is in force, so what is selected is what lies under the reticle.
        TestRuntime t = Menu();
        var module = t.Scene.Find("EventSystem")!.GetComponent<Walkthrough.Gaze.KivSimpleGazeInputModule>()!;
        Assert.Equal(new System.Numerics.Vector2(640, 360), module.CenterOfScreen);
        t.Runtime.Display.EyeTextureWidth = 640;
        t.Runtime.Display.EyeTextureHeight = 720;
        t.Scene.Find(panel)!.GetComponent<Button>()!.Click();
        t.Run(3);
        Assert.True(t.Runtime.Display.StereoEnabled);
        Assert.Equal(new System.Numerics.Vector2(320, 360), module.CenterOfScreen);
        t.Scene.Find("Plain")!.GetComponent<Button>()!.Click();
        t.Run(3);
        Assert.False(t.Runtime.Display.StereoEnabled);
        Assert.Equal(new System.Numerics.Vector2(640, 360), module.CenterOfScreen);
    }
}
