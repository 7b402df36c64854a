namespace Walkthrough.Platform.Input;

/// <summary>
/// Named buttons and axes. A button is held when any of its keys is held; an axis reads the
/// binding with the largest magnitude this frame.
/// </summary>
public sealed class InputMap
{
    private readonly Dictionary<string, List<KeyCode>> buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<AxisBinding>> axes = new(StringComparer.Ordinal);

    /// <summary>
    /// The map every runtime starts with: "Fire1", "Jump", "Cancel", "Horizontal", "Vertical" and the three mouse
    /// axes. "Fire1" (the selection button) is left Ctrl and gamepad A, not a mouse button: a mouse click selects
    /// what lies under the mouse (<see cref="Ui.UiService"/>), so it must not also select what the gaze rests on.
    /// "Cancel" is Esc and the gamepad's back button. "Recentre" (R, the gamepad's start button), "Turn Left" and
    /// "Turn Right" (the arrow keys, the gamepad's left and right shoulder buttons) are read by
    /// <see cref="Display.ViewTurning"/>.
    /// </summary>
    public static InputMap CreateDefault()
    {
        var m = new InputMap();
        m.AddButton("Fire1", KeyCode.LeftControl, KeyCode.JoystickButton0);
        m.AddButton("Jump", KeyCode.Space, KeyCode.JoystickButton3);
        m.AddButton("Cancel", KeyCode.Escape, KeyCode.JoystickButton6);
        m.AddButton(Display.ViewTurning.RecentreButton, KeyCode.R, KeyCode.JoystickButton7);
        m.AddButton(Display.ViewTurning.TurnLeftButton, KeyCode.LeftArrow, KeyCode.JoystickButton4);
        m.AddButton(Display.ViewTurning.TurnRightButton, KeyCode.RightArrow, KeyCode.JoystickButton5);
        m.AddAxis("Horizontal", new AxisBinding(AxisSource.Keys, KeyCode.A, KeyCode.D));
        m.AddAxis("Horizontal", new AxisBinding(AxisSource.GamepadAxis, GamepadAxis: 0, DeadZone: 0.19f));
        m.AddAxis("Vertical", new AxisBinding(AxisSource.Keys, KeyCode.S, KeyCode.W));
        m.AddAxis("Vertical", new AxisBinding(AxisSource.GamepadAxis, GamepadAxis: 1, DeadZone: 0.19f));
        m.AddAxis("Mouse X", new AxisBinding(AxisSource.MouseX, Scale: 0.1f));
        m.AddAxis("Mouse Y", new AxisBinding(AxisSource.MouseY, Scale: 0.1f));
        m.AddAxis("Mouse ScrollWheel", new AxisBinding(AxisSource.MouseWheel, Scale: 0.1f));
        return m;
    }

    /// <summary>Adds keys to the named button, creating it if needed.</summary>
    public void AddButton(string name, params KeyCode[] keys)
    {
        if (!buttons.TryGetValue(name, out List<KeyCode>? list)) buttons[name] = list = new List<KeyCode>();
        list.AddRange(keys);
    }

    /// <summary>Adds a binding to the named axis, creating it if needed.</summary>
    public void AddAxis(string name, AxisBinding binding)
    {
        if (!axes.TryGetValue(name, out List<AxisBinding>? list)) axes[name] = list = new List<AxisBinding>();
        list.Add(binding);
    }

    /// <summary>The keys of the named button; false (and no keys) for an unknown name.</summary>
    public bool TryGetButton(string name, out IReadOnlyList<KeyCode> keys)
    {
        bool ok = buttons.TryGetValue(name, out List<KeyCode>? list);
        keys = list ?? (IReadOnlyList<KeyCode>)Array.Empty<KeyCode>();
        return ok;
    }

    /// <summary>The bindings of the named axis; false (and no bindings) for an unknown name.</summary>
    public bool TryGetAxis(string name, out IReadOnlyList<AxisBinding> bindings)
    {
        bool ok = axes.TryGetValue(name, out List<AxisBinding>? list);
        bindings = list ?? (IReadOnlyList<AxisBinding>)Array.Empty<AxisBinding>();
        return ok;
    }

    /// <summary>The names of every button.</summary>
    public IEnumerable<string> ButtonNames => buttons.Keys;
    /// <summary>The names of every axis.</summary>
    public IEnumerable<string> AxisNames => axes.Keys;
}
