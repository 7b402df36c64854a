namespace Walkthrough.Platform.Navigation;

/// <summary>Which colliders a <see cref="NavMeshSurface"/> walks on.</summary>
public enum NavMeshCollectObjects
{
    /// <summary>The tops of every collider on the surface's layers.</summary>
    All = 0,

    /// <summary>Only the colliders on the surface's own object and its descendants; every other collider is an obstacle.</summary>
    Children = 1,
}
