using System.Runtime.InteropServices;

namespace Walkthrough.Desktop.Power;

/// <summary>Windows: the thread's execution state says the display is required, until it is set back.</summary>
public sealed class WindowsExecutionState : IDisplaySleepBlocker
{
    private const uint EsContinuous = 0x80000000;
    private const uint EsDisplayRequired = 0x00000002;

    /// <inheritdoc />
    public string Name => "the Windows execution state (display required)";

    /// <inheritdoc />
    public bool Begin() => SetThreadExecutionState(EsContinuous | EsDisplayRequired) != 0;

    /// <inheritdoc />
    public void Refresh() { }

    /// <inheritdoc />
    public void End() => _ = SetThreadExecutionState(EsContinuous);

    /// <inheritdoc />
    public void Dispose() { }

    [DllImport("kernel32.dll")]
    private static extern uint SetThreadExecutionState(uint flags);
}
