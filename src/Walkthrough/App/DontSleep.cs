using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;

namespace Walkthrough.App;

/// <summary>Keeps the screen from sleeping: every frame the sleep timeout is set to never.</summary>
public sealed class DontSleep : Component
{
    protected override void OnStart()
    {
    }

    protected override void OnFrame() => Runtime.Screen.SleepTimeout = ScreenService.NeverSleep;
}
