/*
 * Covers how a user leaves the shipped start scene: by a key or gamepad press, by a click, or by
 * waiting. Start loads the scene and lets one second pass, so times in the tests count from there.
 * A mouse press counts as a click only once it is released without a drag, because dragging is how
 * the user looks around.
 */
using Walkthrough.Platform;
using Walkthrough.Platform.Input;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.App;

/// <summary>The shipped start scene: the menu after 15 s, or at once on the selection button, a click, Enter or Space.</summary>
public sealed class StartSceneTests
{
    private static TestRuntime Start()
    {
        var t = new TestRuntime();
        t.Runtime.Web.CheckAddress = "";
        t.Runtime.Screen.Width = 1280;
        t.Runtime.Screen.Height = 720;
        Assert.True(t.Runtime.LoadSceneNow("start"));
        t.RunFor(1f);
        return t;
    }

    [Theory]
    [InlineData(KeyCode.LeftControl)]
    [InlineData(KeyCode.JoystickButton0)]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Space)]
    public void Press_AtOneSecond_TheMenuAtOnce(KeyCode key)
    {
        TestRuntime t = Start();
        t.Input.Tap(key);
        t.Run(2);
        Assert.Equal("menu", t.Scene.Name);
    }

    [Fact]
    public void Click_AtOneSecond_TheMenuAtOnce()
    {
        TestRuntime t = Start();
        t.Input.SetMousePosition(300, 200);
        t.Input.Hold(KeyCode.Mouse0);
        t.Run(3);
        // Holding the button must not leave the scene yet, since a drag could still follow; the
        // release decides.
        Assert.Equal("start", t.Scene.Name);
        t.Input.Release(KeyCode.Mouse0);
        t.Run(2);
        Assert.Equal("menu", t.Scene.Name);
    }

    [Fact]
    public void Drag_ToLookAround_StaysInTheStartScene()
    {
        TestRuntime t = Start();
        t.Input.SetMousePosition(300, 200);
        t.Input.Hold(KeyCode.Mouse0);
        for (int i = 0; i < 10; i++)
        {
            // Ten moves of 20 add up to 200, far enough for the release to count as the end of a
            // drag.
            t.Input.MoveMouse(20f, 0f);
            t.Run(1);
        }
        t.Input.Release(KeyCode.Mouse0);
        t.Run(3);
        Assert.Equal("start", t.Scene.Name);
    }

    [Fact]
    public void Nothing_TheMenuAfterFifteenSecondsAndNotBefore()
    {
        TestRuntime t = Start();
        // With the second spent in Start this makes 14.9 s, and the next 0.2 s brings it to 15.1
        // s.
        t.RunFor(13.9f);
        Assert.Equal("start", t.Scene.Name);
        t.RunFor(0.2f);
        Assert.Equal("menu", t.Scene.Name);
    }
}
