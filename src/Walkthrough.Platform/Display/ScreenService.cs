using Walkthrough.Core;

namespace Walkthrough.Platform.Display;

/// <summary>The screen: its size in pixels and its sleep timeout.</summary>
public sealed class ScreenService : RuntimeModule
{
    /// <summary>The sleep-timeout value that means the screen never sleeps.</summary>
    public const int NeverSleep = -1;

    /// <summary>Screen width in pixels.</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Screen height in pixels.</summary>
    public int Height { get; set; } = 720;

    /// <summary>Seconds of inactivity before the screen dims, or <see cref="NeverSleep"/>; the desktop host keeps its display awake while it is never.</summary>
    public int SleepTimeout { get; set; } = 120;
}
