/*
 * Checks how the app moves between scenes, with a catalog of three small scenes written as JSON
 * text instead of the shipped ones. StartScene builds that catalog, loads "start" into a fresh
 * TestRuntime and hands it over, and the tests then step frames and look at the current scene
 * name, the log or the screen service. Each test has its own runtime, so no state passes between
 * them.
 */
using Walkthrough.Core.Scenes;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.App;

public class SceneFlowTests
{
    private static TestRuntime StartScene()
    {
        var catalog = new SceneCatalog();
        catalog.AddText("start", """{ "objects": [ { "name": "Flow", "components": [ { "type": "StartLevel" }, { "type": "DontSleep" } ] } ] }""");
        catalog.AddText("menu", """{ "objects": [ { "name": "Menu", "components": [ { "type": "UIControl" } ] } ] }""");
        catalog.AddText("rooms", """{ "objects": [ { "name": "Room" } ] }""");
        var t = new TestRuntime(catalog);
        Assert.True(t.Runtime.LoadSceneNow("start"));
        return t;
    }

    [Fact]
    public void StartScene_LeadsToMenuAfter15Seconds_AndNotBefore()
    {
        TestRuntime t = StartScene();
        t.Run(899);  // 14.98 s
        Assert.Equal("start", t.Scene.Name);
        // 899 + 2 = 901 frames, about 15.02 s, so the change has to fall within these two frames.
        t.Run(2);
        Assert.Equal("menu", t.Scene.Name);
    }

    [Fact]
    public void ChangeScene_LoadsTheNamedScene_UnknownNameKeepsTheMenu()
    {
        TestRuntime t = StartScene();
        t.RunFor(15.1f);
        var ui = t.Scene.Find("Menu")!.GetComponent<Walkthrough.App.UIControl>()!;
        ui.ChangeScene("nowhere");
        t.Run(1);
        Assert.Equal("menu", t.Scene.Name);
        Assert.Contains(t.Log.Lines, l => l.Contains("'nowhere'"));
        ui.ChangeScene("rooms");
        t.Run(1);
        Assert.Equal("rooms", t.Scene.Name);
    }

    [Fact]
    public void DontSleep_OverwritesATimeoutChangedElsewhereEveryFrame()
    {
        TestRuntime t = StartScene();
        t.Run(1);
        Assert.Equal(ScreenService.NeverSleep, t.Runtime.Screen.SleepTimeout);
        t.Runtime.Screen.SleepTimeout = 30;
        // One frame must be enough for the component to put back the value that replaced 30.
        t.Run(1);
        Assert.Equal(-1, t.Runtime.Screen.SleepTimeout);
    }
}
