namespace Walkthrough.Tests.Desktop;

/// <summary>A test that needs a virtual display: skipped, with the reason, where xvfb-run cannot be found.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowRun.XvfbRun == null) Skip = WindowRun.NoDisplayReason;
    }
}
