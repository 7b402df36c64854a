namespace Walkthrough.Platform.Navigation;

/// <summary>How far a planned path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    PathComplete = 0,

    /// <summary>The destination cannot be reached; the path ends at the reachable point closest to it.</summary>
    PathPartial = 1,

    /// <summary>There is no path (no surface, or the start is not on it).</summary>
    PathInvalid = 2,
}
