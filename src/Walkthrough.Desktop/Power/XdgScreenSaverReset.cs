using System.ComponentModel;
using System.Diagnostics;

namespace Walkthrough.Desktop.Power;

/// <summary>
/// Linux desktops (Wayland ones included): runs <c>xdg-screensaver reset</c>, which tells the desktop's own screen saver
/// that the user is active, at the start and at every refresh. The program is taken from a fixed system folder and
/// run with fixed arguments, never through a shell, and is not waited for.
/// </summary>
public sealed class XdgScreenSaverReset : IDisplaySleepBlocker
{
    private static readonly string[] folders = ["/usr/bin", "/usr/local/bin", "/run/current-system/sw/bin"];
    private readonly string program;
    private bool failed;

    private XdgScreenSaverReset(string program) => this.program = program;

    /// <summary>The reset through the installed xdg-screensaver; null when it is not installed in a system folder.</summary>
    public static XdgScreenSaverReset? TryFind()
    {
        foreach (string folder in folders)
        {
            string candidate = Path.Combine(folder, "xdg-screensaver");
            if (File.Exists(candidate)) return new XdgScreenSaverReset(candidate);
        }
        return null;
    }

    /// <inheritdoc />
    public string Name => $"'{program} reset'";

    /// <inheritdoc />
    public bool Begin() => Run();

    /// <inheritdoc />
    public void Refresh() => Run();

    /// <inheritdoc />
    public void End() { }

    /// <inheritdoc />
    public void Dispose() { }

    private bool Run()
    {
        if (failed) return false;
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add("reset");
        try
        {
            using Process? p = Process.Start(start);
            return p != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            failed = true;
            return false;
        }
    }
}
