/*
 * Turns key names into key codes through one table, built once by a static initializer and only
 * read afterwards. Lookup trims the ends of the name and ignores case, so " Space " finds the
 * space key, but inner spacing must match: "page up" needs its single space. An unknown name gives
 * false, which InputService turns into a logged warning and a key that reads as not pressed.
 */
namespace Walkthrough.Platform.Input;

/// <summary>Key names as input settings and components write them: "e", "space", "up", "left ctrl", "f1".</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> byName = Build();

    private static Dictionary<string, KeyCode> Build()
    {
        // Index entries overwrite on a repeated name instead of throwing, so a duplicate added
        // here or in the loops below silently wins.
        var d = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase)
        {
            ["space"] = KeyCode.Space,
            ["backspace"] = KeyCode.Backspace,
            ["tab"] = KeyCode.Tab,
            ["return"] = KeyCode.Return,
            ["enter"] = KeyCode.Return,
            ["escape"] = KeyCode.Escape,
            ["delete"] = KeyCode.Delete,
            ["up"] = KeyCode.UpArrow,
            ["down"] = KeyCode.DownArrow,
            ["left"] = KeyCode.LeftArrow,
            ["right"] = KeyCode.RightArrow,
            ["insert"] = KeyCode.Insert,
            ["home"] = KeyCode.Home,
            ["end"] = KeyCode.End,
            ["page up"] = KeyCode.PageUp,
            ["page down"] = KeyCode.PageDown,
            ["left shift"] = KeyCode.LeftShift,
            ["right shift"] = KeyCode.RightShift,
            ["left ctrl"] = KeyCode.LeftControl,
            ["right ctrl"] = KeyCode.RightControl,
            ["left alt"] = KeyCode.LeftAlt,
            ["right alt"] = KeyCode.RightAlt,
            ["mouse 0"] = KeyCode.Mouse0,
            ["mouse 1"] = KeyCode.Mouse1,
            ["mouse 2"] = KeyCode.Mouse2,
            ["`"] = KeyCode.BackQuote,
            ["-"] = KeyCode.Minus,
            ["="] = KeyCode.Equals,
            [","] = KeyCode.Comma,
            ["."] = KeyCode.Period,
            ["/"] = KeyCode.Slash,
            [";"] = KeyCode.Semicolon,
            ["'"] = KeyCode.Quote,
            ["["] = KeyCode.LeftBracket,
            ["]"] = KeyCode.RightBracket,
            ["\\"] = KeyCode.Backslash,
        };
        // Relies on the letter codes being consecutive in KeyCode: 'c' - 'a' is 2, giving
        // KeyCode.A + 2.
        for (char c = 'a'; c <= 'z'; c++) d[c.ToString()] = KeyCode.A + (c - 'a');
        for (char c = '0'; c <= '9'; c++) d[c.ToString()] = KeyCode.Alpha0 + (c - '0');
        // Names count from 1 but offsets from 0, so "f12" is F1 + 11.
        for (int i = 1; i <= 12; i++) d["f" + i] = KeyCode.F1 + (i - 1);
        // Here the names start at 0, so number and offset agree.
        for (int i = 0; i <= 15; i++) d["joystick button " + i] = KeyCode.JoystickButton0 + i;
        return d;
    }

    /// <summary>The key with this name; false for an unknown name.</summary>
    public static bool TryParse(string name, out KeyCode key) => byName.TryGetValue(name.Trim(), out key);
}
