using Walkthrough.Platform;

namespace Walkthrough.Gaze;

/// <summary>One entry of a waypoint's list of connected waypoints.</summary>
public sealed class KivWaypointData
{
    /// <summary>The scene object of the connected waypoint; an empty entry is skipped.</summary>
    public SceneObject? sceneObject;
}
