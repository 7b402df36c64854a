/*
 * Feeds a simulated keyboard, mouse and gamepad through t.Input and reads them back from the
 * runtime's input service by key, button and axis name. The device state is set first, then
 * t.Run(1) lets the service take it in, and then the test reads; transitions such as a key going
 * down are relative to the frame before.
 */
using Walkthrough.Platform;
using Walkthrough.Platform.Input;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Core;

public class InputTests
{
    [Fact]
    public void KeyDown_IsTrueOnlyInTheFrameItWentDown()
    {
        var t = new TestRuntime();
        var seen = new List<(bool held, bool down, bool up)>();
        // Reads the key up by its text name, which has to mean the same key as KeyCode.UpArrow.
        void Sample() => seen.Add((t.Runtime.Input.GetKey(KeyCode.UpArrow), t.Runtime.Input.GetKeyDown(KeyCode.UpArrow), t.Runtime.Input.GetKeyUp("up")));
        t.Input.Hold(KeyCode.UpArrow);
        t.Run(1); Sample();
        t.Run(1); Sample();
        t.Input.Release(KeyCode.UpArrow);
        t.Run(1); Sample();
        Assert.Equal(new[] { (true, true, false), (true, false, false), (false, false, true) }, seen);
        // The numeric values are fixed as well, so reordering the enum fails here.
        Assert.Equal(273, (int)KeyCode.UpArrow);
        Assert.Equal(32, (int)KeyCode.Space);
    }

    [Theory]
    [InlineData(KeyCode.LeftControl)]
    [InlineData(KeyCode.JoystickButton0)]
    public void Fire1_GoesDownOnAnyOfItsKeys_OncePerPress(KeyCode key)
    {
        var t = new TestRuntime();
        t.Input.Hold(key);
        t.Run(1);
        Assert.True(t.Runtime.Input.GetButtonDown("Fire1"));
        // Fire1 is already held by the first key, so the second one must not count as a new press.
        t.Input.Hold(KeyCode.LeftControl == key ? KeyCode.JoystickButton0 : KeyCode.LeftControl); // a second key while the first is held
        t.Run(1);
        Assert.False(t.Runtime.Input.GetButtonDown("Fire1"));
        Assert.True(t.Runtime.Input.GetButton("Fire1"));
    }

    /// <summary>
    /// The mouse button must leave Fire1 untouched, while both Cancel keys report a press in the
    /// frame of the tap.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Mouse0, "Fire1", false)]
    [InlineData(KeyCode.Escape, "Cancel", true)]
    [InlineData(KeyCode.JoystickButton6, "Cancel", true)]
    public void DefaultMap_MouseIsNotTheSelectionButton_EscAndGamepadBackCancel(KeyCode key, string button, bool expected)
    {
        var t = new TestRuntime();
        t.Input.Tap(key);
        t.Run(1);
        Assert.Equal(expected, t.Runtime.Input.GetButtonDown(button));
    }

    [Fact]
    public void Axes_ReadKeysMouseWheelAndSticks()
    {
        var t = new TestRuntime();
        t.Input.Hold(KeyCode.W);
        // Mouse movement and wheel are scaled by 0.1: 30 reads as 3, a scroll of 2 as 0.2.
        t.Input.MoveMouse(30, -20);
        t.Input.Scroll(2);
        t.Input.GamepadConnected = true;
        t.Input.SetGamepadAxis(0, -0.6f);
        t.Run(1);
        InputService input = t.Runtime.Input;
        Assert.Equal(1f, input.GetAxis("Vertical"));
        Assert.Equal(-0.6f, input.GetAxis("Horizontal"), 5);
        Assert.Equal(3f, input.GetAxis("Mouse X"), 5);
        Assert.Equal(2f, input.GetAxis("Mouse Y"), 5);      // moving the mouse up is positive
        Assert.Equal(0.2f, input.GetAxis("Mouse ScrollWheel"), 5);
        t.Run(1);
        Assert.Equal(0f, input.GetAxis("Mouse X"));          // movement belongs to one frame
    }

    [Fact]
    public void UnknownNames_ReadAsNothing_AndAreLoggedOnce()
    {
        var t = new TestRuntime();
        t.Run(1);
        // Asking three times shows that the log line is written once for each name, not once for
        // each read.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(t.Runtime.Input.GetKey("hyper"));
            Assert.Equal(0f, t.Runtime.Input.GetAxis("Throttle"));
        }
        Assert.Equal(1, t.Log.Lines.Count(l => l.Contains("'hyper'")));
        Assert.Equal(1, t.Log.Lines.Count(l => l.Contains("'Throttle'")));
    }
}
