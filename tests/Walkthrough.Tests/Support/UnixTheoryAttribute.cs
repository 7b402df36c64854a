namespace Walkthrough.Tests.Support;

/// <summary>A table of Unix file-kind cases (devices, FIFOs): skipped, with the reason, on Windows.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Devices and FIFOs are Unix file kinds; Windows has neither.";
    }
}
