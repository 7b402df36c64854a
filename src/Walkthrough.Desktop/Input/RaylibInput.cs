/*
 * Copies the current keyboard, mouse and first gamepad state from Raylib into the caller's
 * InputState on each Poll. A static table pairs key codes with Raylib keys; it is built once, and
 * both Poll and TryGetKey read it, so a pair added there reaches polling and lookup together. Poll
 * clears old values, fills in keyboard and mouse, then stops early if no gamepad is present. The
 * class keeps no state between polls.
 */
using Raylib_cs;
using Walkthrough.Platform.Input;

namespace Walkthrough.Desktop.Input;

/// <summary>
/// The window's keyboard, mouse and first gamepad as input snapshots. Gamepad buttons map to
/// JoystickButton0..15 (A, B, X, Y, left and right shoulder, back, start, left and right stick
/// press, d-pad up, down, left, right, left and right trigger); sticks read forward as +y;
/// triggers read 0 (released) to 1.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode Code, KeyboardKey Key)[] keys = BuildKeys();

    /// <summary>
    /// Position decides the code: entry b feeds JoystickButton0 + b, so index 0 (RightFaceDown) is
    /// JoystickButton0 and index 14 (LeftTrigger2) is JoystickButton14. Reordering entries remaps
    /// the buttons.
    /// </summary>
    private static readonly GamepadButton[] gamepadButtons =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb, GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown,
        GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight, GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2,
    };

    public void Poll(InputState state)
    {
        bool[] held = state.Keys;
        // Without this, gamepad buttons held when the pad was unplugged would stay held, because
        // the early return below skips the loop that rewrites them.
        Array.Clear(held);
        for (int i = 0; i < keys.Length; i++) held[(int)keys[i].Code] = Raylib.IsKeyDown(keys[i].Key);
        held[(int)KeyCode.Mouse0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        held[(int)KeyCode.Mouse1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        held[(int)KeyCode.Mouse2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        state.MousePosition = Raylib.GetMousePosition();
        state.MouseDelta = Raylib.GetMouseDelta();
        state.MouseWheel = Raylib.GetMouseWheelMove();
        bool pad = Raylib.IsGamepadAvailable(0);
        state.GamepadConnected = pad;
        // Cleared before the early return so that a missing gamepad reads 0 on every axis instead
        // of its last position.
        Array.Clear(state.GamepadAxes);
        if (!pad) return;
        for (int b = 0; b < gamepadButtons.Length; b++) held[(int)KeyCode.JoystickButton0 + b] = Raylib.IsGamepadButtonDown(0, gamepadButtons[b]);
        state.GamepadAxes[0] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        // Raylib reports a stick pushed forward as negative Y, so the sign is flipped here and for
        // the right stick.
        state.GamepadAxes[1] = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        state.GamepadAxes[2] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX);
        state.GamepadAxes[3] = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
        // Raylib's trigger range of -1 to 1 becomes 0 to 1: released -1 gives 0, halfway 0 gives
        // 0.5, fully pressed 1 gives 1.
        state.GamepadAxes[4] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        state.GamepadAxes[5] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
    }

    /// <summary>The Raylib key of a key code; false for codes that are not keyboard keys.</summary>
    public static bool TryGetKey(KeyCode code, out KeyboardKey key)
    {
        // Scans the table in order. Mouse and joystick codes have no entry, so they end in
        // KeyboardKey.Null and false, as does any other code left out of the table.
        for (int i = 0; i < keys.Length; i++)
            if (keys[i].Code == code)
            {
                key = keys[i].Key;
                return true;
            }
        key = KeyboardKey.Null;
        return false;
    }

    /// <summary>
    /// Each code should appear once: for a duplicate, Poll would keep the last pair's state while
    /// TryGetKey returned the first pair's key.
    /// </summary>
    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
        };
        // These loops rely on both enums numbering each run consecutively: i = 7 pairs Alpha7 with
        // Seven, and below, i = 25 pairs Z with Z and i = 11 pairs F12 with F12.
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
