using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Core.Logging;

namespace Walkthrough.Platform.Input;

/// <summary>
/// Keys, mouse, gamepad, and named buttons and axes from the <see cref="InputMap"/>. One snapshot
/// per frame: "down" and "up" mean the change happened between the previous frame and this one.
/// While <see cref="Withheld"/> is set every read answers "nothing held, nothing moved", and a key
/// held in a withheld frame stays unread (no hold, no release) until it has been let go.
/// </summary>
public sealed class InputService : RuntimeModule
{
    private readonly Log log;
    private InputState current = new();
    private InputState previous = new();
    private readonly bool[] swallowed = new bool[InputState.KeyCount];
    private bool withheld;

    /// <summary>Creates the service over <paramref name="source"/> (a <see cref="ScriptedInput"/> when null).</summary>
    public InputService(Log log, IInputSource? source)
    {
        this.log = log;
        Source = source ?? new ScriptedInput();
    }

    /// <summary>Where the snapshots come from.</summary>
    public IInputSource Source { get; set; }

    /// <summary>The named buttons and axes read by the name-taking methods.</summary>
    public InputMap Map { get; set; } = InputMap.CreateDefault();

    /// <summary>This frame's snapshot. Do not keep it: it is reused.</summary>
    public InputState State => current;

    /// <summary>
    /// True in a frame whose input belongs to something covering the view (a full-screen advert): the reads below
    /// answer as if nothing were held or moved, so the key or click that closes the advert does nothing else.
    /// </summary>
    public bool Withheld
    {
        get => withheld;
        internal set
        {
            withheld = value;
            if (!value) return;
            for (int i = 0; i < swallowed.Length; i++) swallowed[i] |= current.Keys[i];
        }
    }

    /// <summary>Whether the key went down in this frame, read also while the input is withheld: for what holds the input then (an advert's close keys) and the host's screenshot key.</summary>
    public bool GetWindowKeyDown(KeyCode key) => Index(key, out int i) && current.Keys[i] && !previous.Keys[i];

    /// <summary>Takes this frame's snapshot from the source.</summary>
    protected override void BeginFrame()
    {
        (previous, current) = (current, previous);
        Source.Poll(current);
        // A swallowed key is free again once the frame of its release has passed unread.
        for (int i = 0; i < swallowed.Length; i++)
            if (swallowed[i] && !previous.Keys[i]) swallowed[i] = false;
    }

    /// <summary>Whether the key is held in this frame's snapshot.</summary>
    public bool GetKey(KeyCode key) => Live(key, out int i) && current.Keys[i];

    /// <summary>Whether the key went down between the previous frame and this one.</summary>
    public bool GetKeyDown(KeyCode key) => Live(key, out int i) && current.Keys[i] && !previous.Keys[i];

    /// <summary>Whether the key was let go between the previous frame and this one.</summary>
    public bool GetKeyUp(KeyCode key) => Live(key, out int i) && !current.Keys[i] && previous.Keys[i];

    /// <summary>Whether the named key ("e", "space", "up") is held; an unknown name is logged once and reads false.</summary>
    public bool GetKey(string name) => TryKey(name, out KeyCode k) && GetKey(k);

    /// <summary>Whether the named key went down in this frame; an unknown name is logged once and reads false.</summary>
    public bool GetKeyDown(string name) => TryKey(name, out KeyCode k) && GetKeyDown(k);

    /// <summary>Whether the named key was let go in this frame; an unknown name is logged once and reads false.</summary>
    public bool GetKeyUp(string name) => TryKey(name, out KeyCode k) && GetKeyUp(k);

    /// <summary>Mouse button 0 (primary), 1 (secondary) or 2 (middle) held.</summary>
    public bool GetMouseButton(int button) => button is >= 0 and <= 2 && GetKey(KeyCode.Mouse0 + button);

    /// <summary>Whether mouse button 0, 1 or 2 went down in this frame.</summary>
    public bool GetMouseButtonDown(int button) => button is >= 0 and <= 2 && GetKeyDown(KeyCode.Mouse0 + button);

    /// <summary>Whether mouse button 0, 1 or 2 was let go in this frame.</summary>
    public bool GetMouseButtonUp(int button) => button is >= 0 and <= 2 && GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>Mouse position in screen pixels, origin top left, y down.</summary>
    public Vector2 MousePosition => current.MousePosition;
    /// <summary>Mouse movement since the previous frame in pixels, y down; zero while withheld.</summary>
    public Vector2 MouseDelta => Withheld ? Vector2.Zero : current.MouseDelta;
    /// <summary>Wheel movement since the previous frame, notches (positive away from the user); zero while withheld.</summary>
    public float MouseWheel => Withheld ? 0f : current.MouseWheel;

    /// <summary>Whether any key of the named button is held.</summary>
    public bool GetButton(string name) => AnyKey(name, static (s, k) => s.GetKey(k));

    /// <summary>Whether the named button went down in this frame.</summary>
    public bool GetButtonDown(string name)
    {
        if (!Map.TryGetButton(name, out IReadOnlyList<KeyCode> keys)) return Unknown("button", name);
        bool wasHeld = false, isHeld = false;
        for (int i = 0; i < keys.Count; i++)
        {
            if (!Live(keys[i], out int k)) continue;
            wasHeld |= previous.Keys[k];
            isHeld |= current.Keys[k];
        }
        return isHeld && !wasHeld;
    }

    /// <summary>The value of a named axis this frame: the binding with the largest magnitude.</summary>
    public float GetAxis(string name)
    {
        if (!Map.TryGetAxis(name, out IReadOnlyList<AxisBinding> bindings))
        {
            Unknown("axis", name);
            return 0f;
        }
        if (Withheld) return 0f;
        float best = 0f;
        for (int i = 0; i < bindings.Count; i++)
        {
            float v = Read(bindings[i]);
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    private float Read(AxisBinding b)
    {
        switch (b.Source)
        {
            case AxisSource.Keys:
                float v = 0f;
                if (GetKey(b.Positive)) v += 1f;
                if (GetKey(b.Negative)) v -= 1f;
                return v;
            case AxisSource.MouseX:
                return current.MouseDelta.X * b.Scale;
            case AxisSource.MouseY:
                return -current.MouseDelta.Y * b.Scale;
            case AxisSource.MouseWheel:
                return current.MouseWheel * b.Scale;
            case AxisSource.GamepadAxis:
                if (!current.GamepadConnected || b.GamepadAxis < 0 || b.GamepadAxis >= InputState.GamepadAxisCount) return 0f;
                float a = current.GamepadAxes[b.GamepadAxis];
                if (float.IsNaN(a) || MathF.Abs(a) < b.DeadZone) return 0f;
                return Math.Clamp(a * b.Scale, -1f, 1f);
            default:
                return 0f;
        }
    }

    private bool AnyKey(string name, Func<InputService, KeyCode, bool> test)
    {
        if (!Map.TryGetButton(name, out IReadOnlyList<KeyCode> keys)) return Unknown("button", name);
        for (int i = 0; i < keys.Count; i++)
            if (test(this, keys[i])) return true;
        return false;
    }

    private bool TryKey(string name, out KeyCode key)
    {
        if (KeyNames.TryParse(name, out key)) return true;
        // Components ask by name every frame; the warning's text is built only the first time.
        log.WarningOnce(name, static n => $"Input: there is no key named '{n}'; it reads as never pressed.");
        return false;
    }

    private bool Unknown(string kind, string name)
    {
        // One line per name and kind: the kind picks the call site.
        if (kind == "axis") log.WarningOnce(name, static n => $"Input: there is no axis named '{n}' in the input map; it reads as 0.");
        else log.WarningOnce(name, static n => $"Input: there is no button named '{n}' in the input map; it reads as never pressed.");
        return false;
    }

    /// <summary>The key's index when the input is not withheld and the key is not swallowed by a withheld frame.</summary>
    private bool Live(KeyCode key, out int i) => Index(key, out i) && !withheld && !swallowed[i];

    private static bool Index(KeyCode key, out int i)
    {
        i = (int)key;
        return i > 0 && i < InputState.KeyCount;
    }
}
