using Walkthrough.Core;

namespace Walkthrough.Gaze;

/// <summary>One entry of a waypoint's list of connected waypoints.</summary>
public sealed class KivWaypointData
{
#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>The scene object of the connected waypoint; an empty entry is skipped.</summary>
    public SceneObject? sceneObject;
#pragma warning restore IDE1006
}
