/*
 * Asks macOS through IOKit to hold off idle display sleep, from a successful Begin until End or
 * Dispose. The assertion stays in force by itself, so Refresh has nothing to do. Begin stores the
 * id that End later releases, and the holding flag pairs the two calls.
 */
using System.Runtime.InteropServices;

namespace Walkthrough.Desktop.Power;

/// <summary>macOS: a power-management assertion that prevents idle display sleep, held until released.</summary>
public sealed class MacDisplaySleepAssertion : IDisplaySleepBlocker
{
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const string IOKit = "/System/Library/Frameworks/IOKit.framework/IOKit";
    /// <summary>
    /// Has to agree with the LPUTF8Str marshalling of the text passed to CFStringCreateWithCString.
    /// </summary>
    private const uint Utf8 = 0x08000100;
    private const uint AssertionLevelOn = 255;

    /// <summary>
    /// Meaningful only while holding is true.
    /// </summary>
    private uint assertion;
    private bool holding;

    /// <inheritdoc />
    public string Name => "the macOS display-sleep assertion";

    /// <inheritdoc />
    public bool Begin()
    {
        // A second assertion would overwrite the id of the first, which could then no longer be
        // released.
        if (holding) return true;
        IntPtr type = CFStringCreateWithCString(IntPtr.Zero, "PreventUserIdleDisplaySleep", Utf8);
        IntPtr reason = CFStringCreateWithCString(IntPtr.Zero, "VR Walkthrough is showing a scene", Utf8);
        try
        {
            if (type == IntPtr.Zero || reason == IntPtr.Zero) return false;
            // IOKit returns 0 for success; any other result leaves holding false, so End releases
            // nothing.
            holding = IOPMAssertionCreateWithName(type, AssertionLevelOn, reason, out assertion) == 0;
            return holding;
        }
        finally
        {
            // Create functions hand ownership to the caller, and CFRelease crashes on null, hence
            // the separate checks when only one string was made.
            if (type != IntPtr.Zero) CFRelease(type);
            if (reason != IntPtr.Zero) CFRelease(reason);
        }
    }

    /// <inheritdoc />
    public void Refresh() { }

    /// <inheritdoc />
    public void End()
    {
        if (!holding) return;
        // Cleared first, so Dispose after End does not release the same id twice.
        holding = false;
        _ = IOPMAssertionRelease(assertion);
    }

    /// <inheritdoc />
    public void Dispose() => End();

    [DllImport(CoreFoundation)]
    private static extern IntPtr CFStringCreateWithCString(IntPtr allocator, [MarshalAs(UnmanagedType.LPUTF8Str)] string text, uint encoding);

    [DllImport(CoreFoundation)]
    private static extern void CFRelease(IntPtr value);

    [DllImport(IOKit)]
    private static extern int IOPMAssertionCreateWithName(IntPtr type, uint level, IntPtr name, out uint id);

    [DllImport(IOKit)]
    private static extern int IOPMAssertionRelease(uint id);
}
