using System.Globalization;

namespace Walkthrough.Bench;

/// <summary>The process's peak resident memory (Linux: VmHWM in /proc/self/status, which writing 5 to clear_refs resets).</summary>
public static class PeakMemory
{
    /// <summary>Resets the peak to the memory resident now and returns that, bytes; 0 where the system does not tell.</summary>
    public static long Reset()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        return Read("VmRSS:");
    }

    /// <summary>The peak resident memory since the last <see cref="Reset"/>, bytes; 0 where the system does not tell.</summary>
    public static long Peak() => Read("VmHWM:");

    private static long Read(string key)
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
                string[] parts = line[key.Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return long.Parse(parts[0], CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
        return 0;
    }
}
