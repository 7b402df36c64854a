namespace Walkthrough.Tests.Support;

/// <summary>A test of Unix file kinds (devices, FIFOs): skipped, with the reason, on Windows.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Devices and FIFOs are Unix file kinds; Windows has neither.";
    }
}
