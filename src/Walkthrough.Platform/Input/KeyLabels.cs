using System.Globalization;

namespace Walkthrough.Platform.Input;

/// <summary>Keys and buttons as the help names them: "E", "Up arrow", "Left Ctrl", "gamepad A", "Left Ctrl or gamepad A".</summary>
public static class KeyLabels
{
    private static readonly string[] gamepad =
    [
        "gamepad A", "gamepad B", "gamepad X", "gamepad Y", "gamepad left shoulder", "gamepad right shoulder",
        "gamepad back", "gamepad start", "gamepad left stick press", "gamepad right stick press", "gamepad d-pad up",
        "gamepad d-pad down", "gamepad d-pad left", "gamepad d-pad right", "gamepad left trigger", "gamepad right trigger",
    ];

    /// <summary>One key's name.</summary>
    public static string Of(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (key - KeyCode.A))).ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        >= KeyCode.F1 and <= KeyCode.F12 => "F" + (key - KeyCode.F1 + 1).ToString(CultureInfo.InvariantCulture),
        >= KeyCode.JoystickButton0 and <= KeyCode.JoystickButton15 => gamepad[key - KeyCode.JoystickButton0],
        KeyCode.UpArrow => "Up arrow",
        KeyCode.DownArrow => "Down arrow",
        KeyCode.LeftArrow => "Left arrow",
        KeyCode.RightArrow => "Right arrow",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.BackQuote => "backquote (`)",
        KeyCode.Mouse0 => "left click",
        KeyCode.Mouse1 => "right click",
        KeyCode.Mouse2 => "middle click",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        _ => key.ToString(),
    };

    /// <summary>The keys of a named button in the map, joined by "or" ("Left Ctrl or gamepad A"); "" for an unknown name.</summary>
    public static string Button(InputMap map, string name)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (!map.TryGetButton(name, out IReadOnlyList<KeyCode> keys)) return "";
        return Join(keys, static _ => true);
    }

    /// <summary>The keys of a named button that <paramref name="keep"/> keeps, joined by "or".</summary>
    public static string Button(InputMap map, string name, Func<KeyCode, bool> keep)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(keep);
        return map.TryGetButton(name, out IReadOnlyList<KeyCode> keys) ? Join(keys, keep) : "";
    }

    private static string Join(IReadOnlyList<KeyCode> keys, Func<KeyCode, bool> keep)
    {
        string text = "";
        for (int i = 0; i < keys.Count; i++)
        {
            if (!keep(keys[i])) continue;
            text = text.Length == 0 ? Of(keys[i]) : $"{text} or {Of(keys[i])}";
        }
        return text;
    }
}
