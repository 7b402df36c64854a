using Walkthrough.Core;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Platform.Navigation;

/// <summary>
/// Bakes a walkable surface from the scene's colliders at its start step. Walkable are the tops of the collected
/// colliders (see <see cref="CollectObjects"/>) that are no steeper than <see cref="MaxSlope"/> and have
/// <see cref="AgentHeight"/> of free space above; every non-trigger collider on <see cref="LayerMask"/> is an
/// obstacle. The surface is a grid of square cells (<see cref="CellSize"/>); places closer than
/// <see cref="AgentRadius"/> to an obstacle, a drop or the edge are left out, and levels of neighbouring cells join
/// when their heights differ by at most <see cref="StepHeight"/> (plus the slope allowance).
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

    /// <summary>Walkable nodes (levels of grid cells an agent may stand on) of the last bake (0 before the first).</summary>
    public int WalkableNodeCount => Grid?.WalkableNodeCount ?? 0;

    /// <summary>Rectangles of the coarse graph that paths search (0 before the first bake).</summary>
    public int RectangleCount => Grid?.RectangleCount ?? 0;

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

    /// <summary>
    /// Where to start a walk-through of the baked surface: on the largest area of the lowest floor under a roof (or
    /// of the lowest floor, when nothing is roofed), near the area's centre and in the open (the point at least
    /// <paramref name="wallDistance"/> from walls whose distance from the centre less 1.5 times its distance from
    /// walls is least; the one farthest from walls when none is that far), facing along the
    /// longest straight walk from there (<paramref name="yaw"/>, degrees about the vertical). False when nothing is walkable.
    /// </summary>
    public bool FindStart(float wallDistance, out Vec3 feet, out float yaw)
    {
        feet = default;
        yaw = 0f;
        if (Grid is not { } grid) return false;
        List<int> floor = grid.LowestFloor();
        if (floor.Count == 0) return false;
        float cx = 0f, cz = 0f;
        foreach (int i in floor)
        {
            grid.ColumnCenter(i, out float x, out float z);
            cx += x;
            cz += z;
        }
        cx /= floor.Count;
        cz /= floor.Count;
        int best = -1;
        float bestScore = float.PositiveInfinity;
        bool anyClear = floor.Exists(i => grid.ClearanceOf(i) >= wallDistance);
        foreach (int i in floor)
        {
            grid.ColumnCenter(i, out float x, out float z);
            // Near the centre, but in the open: the middle of a room beats a doorway at the centre of a flat.
            float free = grid.ClearanceOf(i);
            float score = anyClear
                ? (free >= wallDistance ? MathF.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz)) - 1.5f * free : float.PositiveInfinity)
                : -free;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        feet = grid.NodePoint(best);
        float longest = -1f;
        for (int d = 0; d < 16; d++)
        {
            float a = d * (MathF.PI / 8f);
            var to = feet + new Vec3(MathF.Sin(a), 0f, MathF.Cos(a)) * 50f;
            grid.Line(feet, best, to, out Vec3 stop, out _, out _);
            float run = MathF.Sqrt((stop.X - feet.X) * (stop.X - feet.X) + (stop.Z - feet.Z) * (stop.Z - feet.Z));
            if (run > longest + 1e-3f)
            {
                longest = run;
                yaw = d * 22.5f;
            }
        }
        return true;
    }

    /// <summary>
    /// Where a person put at <paramref name="at"/> stands on the baked surface: the walkable top it lands on when let go
    /// (at most a step above it and <paramref name="maxDrop"/> below it, within a metre across;
    /// <paramref name="landed"/> true), else the walkable point nearest to it (a point below every floor, or over
    /// nothing: <paramref name="landed"/> false). False when nothing is walkable.
    /// </summary>
    public bool StandingPlace(Vec3 at, float maxDrop, out Vec3 feet, out bool landed)
    {
        feet = at;
        landed = false;
        if (Grid is not { } grid || !float.IsFinite(at.X + at.Y + at.Z)) return false;
        int node = grid.Landing(at, maxDrop, 1f);
        landed = node >= 0;
        if (node < 0) node = grid.NearestAnywhere(at);
        if (node < 0) return false;
        feet = grid.ClosestPointIn(node, at);
        return true;
    }

    /// <summary>
    /// Points on the baked surface at least <paramref name="wallDistance"/> from walls and drops, about
    /// <paramref name="spacing"/> apart, on every storey that can be walked to from <paramref name="from"/> (or on
    /// all of them, when it is off the surface), at most <paramref name="limit"/> of them, those farthest from walls
    /// first (empty before a bake or when nothing is walkable).
    /// </summary>
    public List<Vec3> SpreadPoints(float wallDistance, float spacing, int limit, Vec3 from)
    {
        var points = new List<Vec3>();
        if (Grid is not { } grid || !(spacing > 0f)) return points;
        int start = grid.Nearest(from, NavigationService.StartSnapDistance);
        foreach (int i in grid.Spread(wallDistance, spacing, limit, start >= 0 ? grid.RegionOf(start) : 0)) points.Add(grid.NodePoint(i));
        return points;
    }

    /// <summary>
    /// The median free height over the lowest floor (see <see cref="FindStart"/>), metres (infinite under open sky,
    /// NaN when nothing is walkable); <paramref name="share"/> is the part of all walkable nodes that floor holds.
    /// </summary>
    public float LowestFloorHeadroom(out float share)
    {
        share = 0f;
        if (Grid is not { } grid) return float.NaN;
        List<int> floor = grid.LowestFloor();
        if (floor.Count == 0) return float.NaN;
        share = (float)floor.Count / Math.Max(1, grid.WalkableNodeCount);
        var free = floor.ConvertAll(grid.HeadroomOf);
        free.Sort();
        return free[free.Count / 2];
    }

    /// <summary>Bakes (again) from the colliders as they are now; returns whether anything walkable was found.</summary>
    public bool Bake()
    {
        if (Grid != null) Runtime.Navigation.Remove(Grid);
        Baked = true;
        Grid = NavGrid.Bake(this, Runtime.Physics);
        if (Grid == null) return false;
        if (IsActiveAndEnabled) Runtime.Navigation.Add(Grid, fresh: true);
        return true;
    }
}
