using System.Runtime.InteropServices;

namespace Walkthrough.Core.Files;

/// <summary>
/// What kind of thing a path names, asked before a file is opened: opening a FIFO blocks until someone writes to it,
/// and a device such as /dev/zero never ends, so readers take only regular files.
/// </summary>
public static class FileKind
{
    private const int TypeMask = 0xF000;
    private const int FifoType = 0x1000, CharacterDeviceType = 0x2000, BlockDeviceType = 0x6000;
    private const int RegularType = 0x8000, LinkType = 0xA000, SocketType = 0xC000;
    private const int Unknown = -1;

    /// <summary>Whether <paramref name="path"/> is an existing regular file (symbolic links followed); false for folders, devices, FIFOs and sockets.</summary>
    public static bool IsRegularFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path)) return false;
        return TypeOf(path, followLinks: true) is Unknown or RegularType;
    }

    /// <summary>
    /// A line naming why a path cannot be read as a file ("it is a folder", "it is a FIFO (named pipe), not a regular
    /// file", "it is a symbolic link to a device file, not a regular file", …), or null when it is a regular file.
    /// </summary>
    public static string? NotRegularReason(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path)) return "it is a folder";
        if (!File.Exists(path)) return "there is no such file";
        int type = TypeOf(path, followLinks: true);
        if (type is Unknown or RegularType) return null;
        string what = type switch
        {
            FifoType => "a FIFO (named pipe)",
            CharacterDeviceType or BlockDeviceType => "a device file",
            SocketType => "a socket",
            _ => "something other than a file",
        };
        string link = TypeOf(path, followLinks: false) == LinkType ? "a symbolic link to " : "";
        return $"it is {link}{what}, not a regular file";
    }

    /// <summary>
    /// The path with every symbolic link along it followed (the file or folder it finally names), full; the full path
    /// itself where the system cannot tell (Windows, a runtime without the shim) or the path does not exist.
    /// </summary>
    public static string RealPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = Path.GetFullPath(path);
        if (OperatingSystem.IsWindows()) return full;
        try
        {
            IntPtr real = RealPathOf(full);
            if (real == IntPtr.Zero) return full;
            try
            {
                return Marshal.PtrToStringUTF8(real) ?? full;
            }
            finally
            {
                Free(real);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return full;
        }
    }

    /// <summary>The file type bits of a path; <see cref="Unknown"/> where the system cannot tell (Windows, a runtime without the stat shim), 0 when the stat fails.</summary>
    private static int TypeOf(string path, bool followLinks)
    {
        if (OperatingSystem.IsWindows()) return Unknown;
        try
        {
            // The runtime's own stat shim: its result starts with the flags and the mode on every Unix it runs on.
            var status = new byte[256];
            if ((followLinks ? Stat(path, status) : LinkStat(path, status)) != 0) return 0;
            return BitConverter.ToInt32(status, 4) & TypeMask;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Unknown;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi)]
    private static extern int Stat(string path, byte[] status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", CharSet = CharSet.Ansi)]
    private static extern int LinkStat(string path, byte[] status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_RealPath", CharSet = CharSet.Ansi)]
    private static extern IntPtr RealPathOf(string path);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Free")]
    private static extern void Free(IntPtr pointer);
}
