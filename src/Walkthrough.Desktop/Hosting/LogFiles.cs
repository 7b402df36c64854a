using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Walkthrough.Core.Logging;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// The program's log files: one per run, "walkthrough-DATE-TIME-PROCESS.log" in the log folder (setting LogFolder,
/// by default "VR Walkthrough/logs" in the per-user data folder), made when the run starts; the newest
/// <see cref="Kept"/> are kept and older ones of that name removed.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "the log file is opened once, when the program starts")]
public static class LogFiles
{
    /// <summary>How many log files are kept, this run's included.</summary>
    public const int Kept = 10;

    private const string Prefix = "walkthrough-";

    /// <summary>Opens this run's log file in <paramref name="folder"/> (making the folder); null and the reason when it cannot be written.</summary>
    public static FileLogSink? Open(string? folder, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(folder))
        {
            problem = "there is no per-user data folder for it (set LogFolder)";
            return null;
        }
        try
        {
            Directory.CreateDirectory(folder);
            string name = $"{Prefix}{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.log";
            var sink = new FileLogSink(Path.Combine(Path.GetFullPath(folder), name));
            RemoveOld(folder);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"'{folder}' cannot be written ({e.Message})";
            return null;
        }
    }

    /// <summary>Removes the oldest of the folder's log files beyond <see cref="Kept"/> (by the time in their names); one that cannot be removed stays.</summary>
    private static void RemoveOld(string folder)
    {
        string[] files = Directory.GetFiles(folder, Prefix + "*.log").Order(StringComparer.Ordinal).ToArray();
        for (int i = 0; i < files.Length - Kept; i++)
        {
            try
            {
                File.Delete(files[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Still open in another run, or not ours to remove: it stays.
            }
        }
    }
}
