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

    public bool GamepadConnected { get; set; }

    public void Hold(KeyCode key) => held[(int)key] = true;

    public void Release(KeyCode key) => held[(int)key] = false;

    /// <summary>The key is down in the next frame and up again in the frame after.</summary>
    public void Tap(KeyCode key)
    {
        held[(int)key] = true;
        tapped.Add(key);
    }

    public void ReleaseAll()
    {
        Array.Clear(held);
        tapped.Clear();
    }

    public void MoveMouse(float dx, float dy) => pendingDelta += new Vector2(dx, dy);

    public void SetMousePosition(float x, float y) => position = new Vector2(x, y);

    public void Scroll(float notches) => pendingWheel += notches;

    public void SetGamepadAxis(int axis, float value) => axes[axis] = Math.Clamp(value, -1f, 1f);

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
