using Walkthrough.Core;

namespace Walkthrough.Tracking;

/// <summary>A placeholder of the view-control family: its start and frame steps do nothing.</summary>
public sealed class TrackMouseMovement : Component
{
    protected override void OnStart()
    {
    }

    protected override void OnFrame()
    {
    }
}
