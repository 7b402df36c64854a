using System.Numerics;

namespace Walkthrough.Platform.Input;

/// <summary>
/// Input driven by a test or an input script: keys held until released, taps that last one frame,
/// mouse movement and wheel delivered with the next snapshot only.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] held = new bool[InputState.KeyCount];
    private readonly HashSet<KeyCode> tapped = new();
    private readonly float[] axes = new float[InputState.GamepadAxisCount];
    private Vector2 position;
    private Vector2 pendingDelta;
    private float pendingWheel;

    /// <summary>Whether the scripted gamepad counts as connected.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>Holds the key from the next snapshot on, until it is released.</summary>
    public void Hold(KeyCode key) => held[(int)key] = true;

    /// <summary>Lets go of the key from the next snapshot on.</summary>
    public void Release(KeyCode key) => held[(int)key] = false;

    /// <summary>The key is down in the next frame and up again in the frame after.</summary>
    public void Tap(KeyCode key)
    {
        held[(int)key] = true;
        tapped.Add(key);
    }

    /// <summary>Moves the mouse by pixels (y down); the movement is delivered with the next snapshot.</summary>
    public void MoveMouse(float dx, float dy) => pendingDelta += new Vector2(dx, dy);

    /// <summary>Puts the mouse at a screen position in pixels, origin top left.</summary>
    public void SetMousePosition(float x, float y) => position = new Vector2(x, y);

    /// <summary>Turns the wheel by notches (positive away from the user), delivered with the next snapshot.</summary>
    public void Scroll(float notches) => pendingWheel += notches;

    /// <summary>Sets gamepad axis <paramref name="axis"/> (see <see cref="InputState.GamepadAxes"/>), clamped to [-1, 1].</summary>
    public void SetGamepadAxis(int axis, float value) => axes[axis] = Math.Clamp(value, -1f, 1f);

    /// <summary>Copies the scripted devices into <paramref name="state"/> and ends this snapshot's taps and deltas.</summary>
    public void Poll(InputState state)
    {
        Array.Copy(held, state.Keys, held.Length);
        Array.Copy(axes, state.GamepadAxes, axes.Length);
        position += pendingDelta;
        state.MousePosition = position;
        state.MouseDelta = pendingDelta;
        state.MouseWheel = pendingWheel;
        state.GamepadConnected = GamepadConnected;
        pendingDelta = Vector2.Zero;
        pendingWheel = 0f;
        foreach (KeyCode k in tapped) held[(int)k] = false;
        tapped.Clear();
    }
}
