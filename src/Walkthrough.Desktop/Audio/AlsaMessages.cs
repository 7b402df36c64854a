using System.Runtime.InteropServices;

namespace Walkthrough.Desktop.Audio;

/// <summary>
/// Keeps the Linux sound library's own messages ("ALSA lib conf.c: … cannot find card '0'") off the console: it
/// prints a dozen of them while the audio device is looked for on a machine without sound. The program reports a
/// missing sound device itself in one line. Does nothing where the library is not there.
/// </summary>
internal static partial class AlsaMessages
{
    // The library's handler takes printf-style variable arguments after these; a handler that ignores them is safe to call.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Handler(IntPtr file, int line, IntPtr function, int error, IntPtr format);

    private static readonly Handler quiet = (_, _, _, _, _) => { };
    private static bool silenced;

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(IntPtr handler);

    /// <summary>Sends the library's messages nowhere from now on; safe to call more than once.</summary>
    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux()) return;
        silenced = true;
        try
        {
            _ = SetHandler(Marshal.GetFunctionPointerForDelegate(quiet));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No such library: nothing prints its messages.
        }
    }
}
