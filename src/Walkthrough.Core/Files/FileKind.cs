using System.Runtime.InteropServices;

namespace Walkthrough.Core.Files;

/// <summary>
/// What kind of thing a path names, asked before a file is opened: opening a FIFO blocks until someone writes to it,
/// and a device such as /dev/zero never ends, so readers take only regular files.
/// </summary>
public static class FileKind
{
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>Whether <paramref name="path"/> is an existing regular file (symbolic links followed); false for folders, devices, FIFOs and sockets.</summary>
    public static bool IsRegularFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            // The runtime's own stat shim: its result starts with the flags and the mode on every Unix it runs on.
            var status = new byte[256];
            if (Stat(path, status) != 0) return false;
            int mode = BitConverter.ToInt32(status, 4);
            return (mode & TypeMask) == RegularType;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>A line naming why a path that exists cannot be read as a file, or null when it is a regular file.</summary>
    public static string? NotRegularReason(string path)
    {
        if (Directory.Exists(path)) return "it is a folder";
        if (!File.Exists(path)) return "there is no such file";
        return IsRegularFile(path) ? null : "it is not a regular file (a device, FIFO or socket)";
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi)]
    private static extern int Stat(string path, byte[] status);
}
