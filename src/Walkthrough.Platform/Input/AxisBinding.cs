namespace Walkthrough.Platform.Input;

/// <summary>One source of a named axis, with a scale (mouse axes) and a dead zone (sticks).</summary>
public sealed record AxisBinding(AxisSource Source, KeyCode Negative = KeyCode.None, KeyCode Positive = KeyCode.None, int GamepadAxis = 0, float Scale = 1f, float DeadZone = 0f);
