namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all, asked before any native window call: on Linux and the BSDs the window
/// library needs an X11 or Wayland display named in the environment, and without one it crashes instead of failing.
/// </summary>
public static class DisplayCheck
{
    /// <summary>A one-line message naming what is missing and what helps, or null when a display is named (or the system needs none named).</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "No display to open the window on: neither DISPLAY nor WAYLAND_DISPLAY is set. "
            + "Run under a virtual display (xvfb-run -a dotnet run --project src/Walkthrough.Desktop -- ...) or without a window (--headless).";
    }
}
