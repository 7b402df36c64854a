namespace Walkthrough.Desktop.Power;

/// <summary>
/// One desktop's means of keeping the display from blanking while the program runs. <see cref="KeepAwake"/>
/// calls <see cref="Begin"/> when keeping awake starts, <see cref="Refresh"/> every
/// <see cref="KeepAwake.RefreshSeconds"/> while it lasts, and <see cref="End"/> when it stops; all on the main thread.
/// </summary>
public interface IDisplaySleepBlocker : IDisposable
{
    /// <summary>What the means is, for log lines ("the X11 screen-saver reset").</summary>
    string Name { get; }

    /// <summary>Starts keeping the display awake; false when the means failed (it is not used again).</summary>
    bool Begin();

    /// <summary>Keeps it awake a while longer: means that only reset the idle timer reset it here, others do nothing.</summary>
    void Refresh();

    /// <summary>Lets the display blank again after the desktop's idle time.</summary>
    void End();
}
