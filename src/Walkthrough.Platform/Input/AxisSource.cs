namespace Walkthrough.Platform.Input;

/// <summary>What drives one binding of a named axis.</summary>
public enum AxisSource
{
    /// <summary>A pair of keys: the positive key gives +1, the negative key −1.</summary>
    Keys,
    /// <summary>Horizontal mouse movement in pixels this frame (right +).</summary>
    MouseX,
    /// <summary>Vertical mouse movement in pixels this frame (up +).</summary>
    MouseY,
    /// <summary>Mouse wheel notches this frame (away from the user +).</summary>
    MouseWheel,
    /// <summary>A gamepad axis by index (see <see cref="InputState.GamepadAxes"/>).</summary>
    GamepadAxis,
}
