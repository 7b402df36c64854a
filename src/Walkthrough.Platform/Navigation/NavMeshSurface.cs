using Walkthrough.Platform.Physics;

namespace Walkthrough.Platform.Navigation;

/// <summary>
/// Bakes a walkable surface from the scene's colliders at its start step. Walkable are the tops of the collected
/// colliders (see <see cref="CollectObjects"/>) that are no steeper than <see cref="MaxSlope"/> and have
/// <see cref="AgentHeight"/> of free space above; every non-trigger collider on <see cref="LayerMask"/> is an
/// obstacle. Cells closer than <see cref="AgentRadius"/> to an obstacle, a drop or the edge are left out, and
/// neighbouring cells join when their heights differ by at most <see cref="StepHeight"/> (plus the slope allowance).
/// </summary>
public sealed class NavMeshSurface : Component
{
    /// <summary>Radius of the agents that walk here, metres.</summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>Free height the agents need, metres.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Steepest walkable slope, degrees.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Highest step between neighbouring cells the agents walk up or down, metres.</summary>
    public float StepHeight { get; set; } = 0.3f;

    /// <summary>Edge length of one grid cell, metres.</summary>
    public float CellSize { get; set; } = 0.2f;

    /// <summary>Layers whose colliders count (walkable tops and obstacles); every layer but the ignore-ray-cast layer by default.</summary>
    public int LayerMask { get; set; } = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>Which colliders are walked on.</summary>
    public NavMeshCollectObjects CollectObjects { get; set; } = NavMeshCollectObjects.All;

    /// <summary>Walkable cells of the last bake (0 before the first).</summary>
    public int WalkableCellCount => Grid?.WalkableCount ?? 0;

    /// <summary>Rectangles of the coarse graph that paths search (0 before the first bake).</summary>
    public int RegionCount => Grid?.RegionCount ?? 0;

    internal NavGrid? Grid { get; private set; }

    /// <summary>Whether a bake has run (even one that found nothing walkable).</summary>
    internal bool Baked { get; private set; }

    /// <summary>A surface of a scene being loaded bakes when the load is done; one added later bakes at its start.</summary>
    protected override void OnStart()
    {
        if (!Baked) Bake();
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (Grid != null) Runtime.Navigation.Add(Grid);
        else if (!Baked) Runtime.Navigation.AwaitBake(this);
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        if (Grid != null) Runtime.Navigation.Remove(Grid);
    }

    /// <summary>Bakes (again) from the colliders as they are now; returns whether anything walkable was found.</summary>
    public bool Bake()
    {
        if (Grid != null) Runtime.Navigation.Remove(Grid);
        Baked = true;
        Grid = NavGrid.Bake(this, Runtime.Physics);
        if (Grid == null) return false;
        if (IsActiveAndEnabled) Runtime.Navigation.Add(Grid);
        return true;
    }
}
