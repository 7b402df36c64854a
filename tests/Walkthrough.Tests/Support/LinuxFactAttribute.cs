namespace Walkthrough.Tests.Support;

/// <summary>A test of behaviour that exists on Linux only (the display named in the environment): skipped elsewhere, with the reason.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the display is named in the environment on Linux only";
    }
}
