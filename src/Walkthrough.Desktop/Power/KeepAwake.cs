using Walkthrough.Core.Logging;
using Walkthrough.Platform.Display;

namespace Walkthrough.Desktop.Power;

/// <summary>
/// Follows the screen's sleep timeout each frame: while it is <see cref="ScreenService.NeverSleep"/>, the desktop's
/// <see cref="IDisplaySleepBlocker"/> keeps the display from blanking; otherwise the desktop's own idle time applies.
/// Where the desktop offers no means (or the means fails), one information line says so and nothing else happens.
/// </summary>
public sealed class KeepAwake : IDisposable
{
    /// <summary>Seconds between refreshes while the display is kept awake (well under any desktop's shortest idle time).</summary>
    public const double RefreshSeconds = 30.0;

    /// <summary>The line written once when the display should stay awake but no means is available.</summary>
    public const string NoMeansLine = "Keep-awake: this desktop offers no means the program can use to keep the display from blanking; it blanks after the desktop's idle time.";

    private readonly IDisplaySleepBlocker? blocker;
    private readonly Log log;
    private bool held;
    private bool unusable;
    private bool reported;
    private double lastRefresh;

    /// <summary>Uses <paramref name="blocker"/> (null: this desktop has none) and writes to <paramref name="log"/>.</summary>
    public KeepAwake(IDisplaySleepBlocker? blocker, Log log)
    {
        this.blocker = blocker;
        this.log = log;
        unusable = blocker == null;
    }

    /// <summary>True while the display is being kept awake.</summary>
    public bool Held => held;

    /// <summary>Called once per frame with the screen's sleep timeout and a clock in seconds.</summary>
    public void Update(int sleepTimeout, double nowSeconds)
    {
        if (sleepTimeout != ScreenService.NeverSleep)
        {
            Stop();
            return;
        }
        if (unusable)
        {
            if (reported) return;
            reported = true;
            if (blocker == null) log.Info(NoMeansLine);
            return;
        }
        if (!held)
        {
            if (!blocker!.Begin())
            {
                unusable = true;
                reported = true;
                log.Info($"Keep-awake: {blocker.Name} failed; the display blanks after the desktop's idle time.");
                return;
            }
            held = true;
            lastRefresh = nowSeconds;
            return;
        }
        if (nowSeconds - lastRefresh < RefreshSeconds) return;
        lastRefresh = nowSeconds;
        blocker!.Refresh();
    }

    /// <summary>Ends keeping awake and releases the means.</summary>
    public void Dispose()
    {
        Stop();
        blocker?.Dispose();
    }

    private void Stop()
    {
        if (!held) return;
        held = false;
        blocker!.End();
    }
}
