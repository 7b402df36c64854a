namespace Walkthrough.Desktop.Power;

/// <summary>Chooses the means of keeping the display awake that this desktop offers.</summary>
public static class DisplaySleepBlockers
{
    /// <summary>
    /// Windows: the execution state. macOS: the display-sleep assertion. Linux and other Unix desktops: in a Wayland
    /// session <c>xdg-screensaver reset</c>; in an X11 session the X server's screen-saver reset, else
    /// <c>xdg-screensaver reset</c>. Null when none is available. <paramref name="environment"/> reads a variable.
    /// </summary>
    public static IDisplaySleepBlocker? ForThisDesktop(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (OperatingSystem.IsWindows()) return new WindowsExecutionState();
        if (OperatingSystem.IsMacOS()) return new MacDisplaySleepAssertion();
        if (IsWayland(environment)) return XdgScreenSaverReset.TryFind();
        if (!string.IsNullOrEmpty(environment("DISPLAY")) && X11ScreenSaverReset.TryOpen() is { } x11) return x11;
        return XdgScreenSaverReset.TryFind();
    }

    /// <summary>Whether the session is a Wayland one (an X11 connection there reaches only the compatibility server).</summary>
    public static bool IsWayland(Func<string, string?> environment) =>
        !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
        || string.Equals(environment("XDG_SESSION_TYPE"), "wayland", StringComparison.OrdinalIgnoreCase);
}
