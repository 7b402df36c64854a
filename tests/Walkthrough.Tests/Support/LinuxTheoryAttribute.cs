namespace Walkthrough.Tests.Support;

/// <summary>A table of Linux-only cases (the display named in the environment): skipped elsewhere, with the reason.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the display is named in the environment on Linux only";
    }
}
