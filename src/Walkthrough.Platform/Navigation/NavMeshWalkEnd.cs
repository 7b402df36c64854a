namespace Walkthrough.Platform.Navigation;

/// <summary>How a navigation agent's walk ended.</summary>
public enum NavMeshWalkEnd
{
    /// <summary>No walk has ended yet, or one is under way.</summary>
    None,

    /// <summary>The agent reached its destination (within its stopping distance).</summary>
    Arrived,

    /// <summary>The target could not be reached: the agent stopped at the closest point it could reach, or no path could be planned.</summary>
    Unreachable,

    /// <summary>The agent came no nearer for a while (something held it back) and stopped where it was.</summary>
    NoProgress,

    /// <summary>The walk was dropped (<see cref="NavMeshAgent.ResetPath"/>), for example by a waypoint's glide.</summary>
    Reset,
}
