using System.Numerics;

namespace Walkthrough.Platform.Input;

/// <summary>One snapshot of every input device, filled by an <see cref="IInputSource"/> once per frame.</summary>
public sealed class InputState
{
    /// <summary>Size of <see cref="Keys"/>; every <see cref="KeyCode"/> is below it.</summary>
    public const int KeyCount = 512;
    /// <summary>Size of <see cref="GamepadAxes"/>.</summary>
    public const int GamepadAxisCount = 6;

    /// <summary>Held keys, mouse buttons (Mouse0..2) and gamepad buttons (JoystickButton0..15), indexed by <see cref="KeyCode"/>.</summary>
    public bool[] Keys { get; } = new bool[KeyCount];

    /// <summary>Mouse position in screen pixels, origin top left, y down.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse movement since the previous snapshot in pixels, y down.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel movement since the previous snapshot (notches; positive away from the user).</summary>
    public float MouseWheel { get; set; }

    /// <summary>Gamepad axes in [-1, 1]: 0 left stick x (right +), 1 left stick y (forward +), 2 right stick x, 3 right stick y, 4 left trigger, 5 right trigger.</summary>
    public float[] GamepadAxes { get; } = new float[GamepadAxisCount];

    /// <summary>Whether a gamepad is connected.</summary>
    public bool GamepadConnected { get; set; }
}
