/*
 * Turns a text script into a time-ordered list of events, then plays them into the scripted input,
 * the simulated phone and the window as game time passes. Parse is the way to get an instance, and
 * it does the checking: each event leaves it with the number of values its action needs, in the
 * accepted ranges. Apply relies on that, indexing and casting the values without further tests.
 * The two share the sorted list and a cursor that only moves forward, so one instance plays its
 * script once.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Walkthrough.Core.Logging;
using Walkthrough.Platform.Input;

namespace Walkthrough.Desktop.Input;

/// <summary>
/// Timed input for tests and bug reports, one event a line: <c>SECONDS ACTION ARGUMENTS</c>, with
/// <c>#</c> starting a comment. Actions: <c>hold KEY</c>, <c>release KEY</c>, <c>tap KEY</c> (key
/// names as in settings: "w", "space", "left ctrl", "mouse 0", "f1"), <c>mouse DX DY</c> (move by
/// pixels), <c>mouse-position X Y</c>, <c>scroll NOTCHES</c>, <c>axis INDEX VALUE</c> (gamepad),
/// <c>gamepad on|off</c>, <c>phone HEADING PITCH ROLL</c> (simulated-phone pose, degrees),
/// <c>walk on|off</c> (walking in place), <c>gyroscope on|off</c>, <c>window WIDTH HEIGHT</c>
/// (resize the window, pixels). An event plays at the start of the first frame whose game time
/// has reached it.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// Sorted by time in Parse; Apply stops at the first event not yet due, so an unsorted list
    /// would hold back later entries that are.
    /// </summary>
    private readonly List<ScriptEvent> events;
    /// <summary>
    /// Index of the first event not played. Only Apply moves it, and nothing sets it back.
    /// </summary>
    private int next;

    private InputScript(List<ScriptEvent> events) => this.events = events;

    /// <summary>Events not played yet.</summary>
    public int Remaining => events.Count - next;

    /// <summary>Reads a script; throws <see cref="FormatException"/> naming the line of the first bad event.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "a script is read once, before the run")]
    public static InputScript Parse(string text, string fileName)
    {
        var list = new List<ScriptEvent>();
        // A carriage return left by Windows line endings goes with the Trim below.
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            // The cut is at the first # anywhere in the line, so no argument can contain one.
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            string where = $"{fileName}:{n + 1}";
            // A null separator splits at any white space, so tabs and runs of spaces work as
            // single gaps.
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !TryFloat(parts[0], out float time) || time < 0)
                throw Bad(where, $"expected 'SECONDS ACTION ARGUMENTS', got '{line}'");
            ScriptAction action = parts[1].ToLowerInvariant() switch
            {
                "hold" => ScriptAction.Hold,
                "release" => ScriptAction.Release,
                "tap" => ScriptAction.Tap,
                "mouse" => ScriptAction.Mouse,
                "mouse-position" => ScriptAction.MousePosition,
                "scroll" => ScriptAction.Scroll,
                "axis" => ScriptAction.Axis,
                "gamepad" => ScriptAction.Gamepad,
                "phone" => ScriptAction.Phone,
                "walk" => ScriptAction.Walk,
                "gyroscope" => ScriptAction.Gyroscope,
                "window" => ScriptAction.Window,
                _ => throw Bad(where, $"unknown action '{parts[1]}' (hold, release, tap, mouse, mouse-position, scroll, axis, gamepad, phone, walk, gyroscope, window)"),
            };
            // Joins the arguments again because key names may hold spaces: "2 hold left ctrl"
            // splits into four parts and gives "left ctrl" here.
            string rest = string.Join(' ', parts, 2, parts.Length - 2);
            // Fixes the length of Values for each action: none for keys, one for scroll and the
            // switches (1 for on, 0 for off), two or three for the rest.
            ScriptEvent e = action switch
            {
                ScriptAction.Hold or ScriptAction.Release or ScriptAction.Tap => new ScriptEvent(time, action, Key(rest, where), Numbers(Array.Empty<string>(), 0, where)),
                ScriptAction.Mouse or ScriptAction.MousePosition => new ScriptEvent(time, action, KeyCode.None, Numbers(parts[2..], 2, where)),
                ScriptAction.Scroll => new ScriptEvent(time, action, KeyCode.None, Numbers(parts[2..], 1, where)),
                ScriptAction.Axis => new ScriptEvent(time, action, KeyCode.None, Numbers(parts[2..], 2, where)),
                ScriptAction.Phone => new ScriptEvent(time, action, KeyCode.None, Numbers(parts[2..], 3, where)),
                ScriptAction.Window => new ScriptEvent(time, action, KeyCode.None, Numbers(parts[2..], 2, where)),
                ScriptAction.Gamepad or ScriptAction.Walk or ScriptAction.Gyroscope => new ScriptEvent(time, action, KeyCode.None, new[] { OnOff(rest, where) ? 1f : 0f }),
                _ => throw new System.Diagnostics.UnreachableException($"action {action} has no arguments"),
            };
            if (OutOfRange(e) is { } range) throw Bad(where, range);
            // Apply casts the index to int, so a fraction is refused here instead of being cut
            // off: 1.5 differs from its floor, 1.
            if (e.Action == ScriptAction.Axis && (e.Values[0] < 0 || e.Values[0] >= InputState.GamepadAxisCount || e.Values[0] != MathF.Floor(e.Values[0])))
                throw Bad(where, $"gamepad axis must be a whole number from 0 to {InputState.GamepadAxisCount - 1}");
            if (e.Action == ScriptAction.Window && (e.Values[0] is < 160 or > 16384 || e.Values[1] is < 120 or > 16384 || e.Values[0] != MathF.Floor(e.Values[0]) || e.Values[1] != MathF.Floor(e.Values[1])))
                throw Bad(where, $"a window size is two whole numbers from 160 x 120 to 16384 x 16384");
            list.Add(e);
        }
        // Lines may stand in any time order in the file; this puts them in the order Apply needs.
        list.Sort((a, b) => a.Time.CompareTo(b.Time));
        return new InputScript(list);
    }

    /// <summary>Plays every event due by <paramref name="now"/> (seconds of game time) into the input, the phone controls and the window (<paramref name="resizeWindow"/>: width, height).</summary>
    public void Apply(double now, ScriptedInput input, IPhoneControls? phone, Action<int, int>? resizeWindow = null)
    {
        // The loop lets a long frame catch up on several events. The small margin absorbs
        // rounding: 0.1 stored as a float is slightly above the double 0.1, and would otherwise
        // wait another frame.
        while (next < events.Count && events[next].Time <= now + 1e-6)
        {
            // The cursor moves before the event acts, so an event whose call throws is not played
            // again.
            ScriptEvent e = events[next++];
            float[] v = e.Values;
            switch (e.Action)
            {
                case ScriptAction.Hold: input.Hold(e.Key); break;
                case ScriptAction.Release: input.Release(e.Key); break;
                case ScriptAction.Tap: input.Tap(e.Key); break;
                case ScriptAction.Mouse: input.MoveMouse(v[0], v[1]); break;
                case ScriptAction.MousePosition: input.SetMousePosition(v[0], v[1]); break;
                case ScriptAction.Scroll: input.Scroll(v[0]); break;
                case ScriptAction.Axis: input.SetGamepadAxis((int)v[0], v[1]); break;
                case ScriptAction.Gamepad: input.GamepadConnected = v[0] != 0; break;
                // Without a phone the event is still used up, just with no effect; the same holds
                // for a window event without a resize callback.
                case ScriptAction.Phone: phone?.SetPose(v[0], v[1], v[2]); break;
                case ScriptAction.Walk: phone?.SetWalking(v[0] != 0); break;
                case ScriptAction.Gyroscope: phone?.SetGyroscope(v[0] != 0); break;
                case ScriptAction.Window: resizeWindow?.Invoke((int)v[0], (int)v[1]); break;
            }
        }
    }

    /// <summary>The latest time an event may have, seconds (about eleven days).</summary>
    private const float MaxTime = 1e6f;

    /// <summary>Why an event's values lie outside what its action takes (the time, pixels, notches, an axis, degrees), or null.</summary>
    private static string? OutOfRange(ScriptEvent e)
    {
        if (e.Time > MaxTime) return $"a time of {Text(e.Time)} s is outside 0 to {Text(MaxTime)} s";
        (string what, float low, float high) = e.Action switch
        {
            ScriptAction.Mouse => ("a mouse move", -100_000f, 100_000f),
            ScriptAction.MousePosition => ("a mouse-position", -100_000f, 100_000f),
            ScriptAction.Scroll => ("a scroll", -1000f, 1000f),
            ScriptAction.Axis => ("", float.NegativeInfinity, float.PositiveInfinity),
            ScriptAction.Phone => ("a phone angle", -360f, 360f),
            _ => ("", float.NegativeInfinity, float.PositiveInfinity),
        };
        // An axis event's two values have different limits, so the shared range below cannot
        // serve; its index is checked in Parse.
        if (e.Action == ScriptAction.Axis && e.Values.Length == 2 && e.Values[1] is < -1f or > 1f)
            return $"a gamepad axis value of {Text(e.Values[1])} is outside -1 to 1";
        // Infinite bounds let every finite value pass. For "1 phone 400 0 0" the first value stops
        // here, as 400 is above 360.
        foreach (float v in e.Values)
            if (v < low || v > high) return $"{what} of {Text(v)} is outside {Text(low)} to {Text(high)}";
        return null;
    }

    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the exception so that callers can write "throw Bad(...)", also inside switch
    /// expressions.
    /// </summary>
    private static FormatException Bad(string where, string message) => new(LogText.Escape($"{where}: {message}"));

    private static KeyCode Key(string name, string where)
    {
        // A name that parses is still refused when its code is not between 1 and KeyCount - 1.
        if (KeyNames.TryParse(name, out KeyCode k) && (int)k > 0 && (int)k < InputState.KeyCount) return k;
        throw Bad(where, $"'{name}' is not a key name (for example w, space, left ctrl, mouse 0, f1)");
    }

    private static float[] Numbers(string[] parts, int count, string where)
    {
        // Extra arguments fail as missing ones do: "1 mouse 5" reports 2 expected, 1 got.
        if (parts.Length != count) throw Bad(where, $"expected {count} number(s), got {parts.Length}");
        var v = new float[count];
        for (int i = 0; i < count; i++)
            if (!TryFloat(parts[i], out v[i])) throw Bad(where, $"'{parts[i]}' is not a number");
        return v;
    }

    private static bool OnOff(string text, string where) => text.ToLowerInvariant() switch
    {
        "on" or "true" or "1" => true,
        "off" or "false" or "0" => false,
        _ => throw Bad(where, $"expected on or off, got '{text}'"),
    };

    /// <summary>
    /// The invariant culture makes "0.5" read alike on every system. NaN must be refused here,
    /// since it compares false with both bounds and would slip through the range checks.
    /// </summary>
    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>
    /// A new action needs an arm in both switches of Parse and in Apply, which silently ignores an
    /// action it does not list.
    /// </summary>
    private enum ScriptAction { Hold, Release, Tap, Mouse, MousePosition, Scroll, Axis, Gamepad, Phone, Walk, Gyroscope, Window }

    /// <summary>
    /// Key matters only for hold, release and tap; the other actions carry KeyCode.None.
    /// </summary>
    private readonly record struct ScriptEvent(float Time, ScriptAction Action, KeyCode Key, float[] Values);
}
