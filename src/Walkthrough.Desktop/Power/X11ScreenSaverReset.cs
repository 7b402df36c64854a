using System.Runtime.InteropServices;

namespace Walkthrough.Desktop.Power;

/// <summary>
/// X11: resets the X server's screen saver (and with it its idle time) on a connection of its own, at the start and at
/// every refresh.
/// </summary>
public sealed class X11ScreenSaverReset : IDisplaySleepBlocker
{
    private const string LibX11 = "libX11.so.6";
    private IntPtr display;

    private X11ScreenSaverReset(IntPtr display) => this.display = display;

    /// <summary>Opens a connection to the display the environment names; null when libX11 or the display cannot be had.</summary>
    public static X11ScreenSaverReset? TryOpen()
    {
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            return d == IntPtr.Zero ? null : new X11ScreenSaverReset(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <inheritdoc />
    public string Name => "the X11 screen-saver reset";

    /// <inheritdoc />
    public bool Begin()
    {
        if (display == IntPtr.Zero) return false;
        Refresh();
        return true;
    }

    /// <inheritdoc />
    public void Refresh()
    {
        if (display == IntPtr.Zero) return;
        _ = XResetScreenSaver(display);
        _ = XFlush(display);
    }

    /// <inheritdoc />
    public void End() { }

    /// <inheritdoc />
    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        _ = XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [DllImport(LibX11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(LibX11)]
    private static extern int XResetScreenSaver(IntPtr display);

    [DllImport(LibX11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(IntPtr display);
}
