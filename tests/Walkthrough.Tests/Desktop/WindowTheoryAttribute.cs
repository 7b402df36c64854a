namespace Walkthrough.Tests.Desktop;

/// <summary>A table of tests that need a virtual display: skipped, with the reason, where xvfb-run cannot be found.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowRun.XvfbRun == null) Skip = WindowRun.NoDisplayReason;
    }
}
