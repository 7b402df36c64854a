using Walkthrough.Core;
using Walkthrough.Core.Logging;

namespace Walkthrough.Platform.Navigation;

/// <summary>
/// Walkable surfaces, paths and line tests of one runtime. The surfaces are those baked by the scene's enabled
/// <see cref="NavMeshSurface"/> components; there is one area (bit 0 of an area mask). Queries allocate nothing.
/// </summary>
public sealed class NavigationService : RuntimeModule
{
    /// <summary>An area mask with every area.</summary>
    public const int AllAreas = -1;

    /// <summary>How far a path's start may lie from the surface and still be put on it, metres.</summary>
    public const float StartSnapDistance = 1f;

    /// <summary>How far a path's target may lie from the surface and still be put on it, metres.</summary>
    public const float TargetSnapDistance = 2f;

    private readonly Log log;
    private readonly List<NavGrid> grids = new();
    private readonly List<NavMeshSurface> waiting = new();

    /// <summary>Creates the service with no surface, writing its warnings to <paramref name="log"/>.</summary>
    public NavigationService(Log log) => this.log = log;

    /// <summary>Whether any walkable surface is baked.</summary>
    public bool HasSurface => grids.Count > 0;

    /// <summary>Forgets the surfaces of the scene that was left.</summary>
    protected override void SceneLoading(Scene scene)
    {
        grids.Clear();
        waiting.Clear();
    }

    /// <summary>Notes a surface that has not baked yet; it bakes when its scene has finished loading, before the first frame.</summary>
    internal void AwaitBake(NavMeshSurface surface)
    {
        if (!waiting.Contains(surface)) waiting.Add(surface);
    }

    /// <summary>Bakes the surfaces of a scene that has just loaded (every collider is in the world by then), so no frame pays for it.</summary>
    protected override void SceneLoaded(Scene scene) => BakeWaiting();

    private void BakeWaiting()
    {
        for (int i = 0; i < waiting.Count; i++)
        {
            NavMeshSurface s = waiting[i];
            if (!s.IsDestroyed && s.IsActiveAndEnabled && !s.Baked) s.Bake();
        }
        waiting.Clear();
    }

    internal void Add(NavGrid grid)
    {
        if (!grids.Contains(grid)) grids.Add(grid);
    }

    internal void Remove(NavGrid grid) => grids.Remove(grid);

    /// <summary>
    /// Traces the straight line over the surface from <paramref name="source"/> towards <paramref name="target"/>
    /// (horizontally; the line follows the surface's height). Returns true when the line stops before the target
    /// (an obstacle, a drop, a step too high, the surface's edge); hit.Position is where it stopped. A source off
    /// the surface (farther than StartSnapDistance) stops at once. False when the target is reached; hit.Position is then the target on the surface.
    /// </summary>
    public bool Raycast(Vec3 source, Vec3 target, out NavMeshHit hit, int areaMask = AllAreas)
    {
        hit = default;
        if (!Finite(source) || !Finite(target))
        {
            log.WarningOnce(this, "A navigation line test was given a NaN or infinite point; it was refused.");
            return false;
        }
        int node = -1;
        NavGrid? grid = (areaMask & 1) != 0 ? GridAt(source, StartSnapDistance, out node) : null;
        if (grid == null || node < 0)
        {
            if (grids.Count == 0) log.WarningOnce(this, "A navigation line test was asked for, but no walkable surface is baked (add a NavMeshSurface); the line stops at its start.");
            hit = new NavMeshHit(source, Vec3.Zero, 0f, true);
            return true;
        }
        Vec3 start = grid.ClosestPointIn(node, source);
        bool cut = grid.Line(start, node, target, out Vec3 stop, out Vec3 edge, out int endNode);
        Vec3 n = cut ? edge : grid.NormalOf(endNode);
        hit = new NavMeshHit(stop, n, Horizontal(stop - start), cut);
        return cut;
    }

    /// <summary>Plans a path and fills <paramref name="corners"/> (cleared first) with its corners; see the other overload.</summary>
    public bool CalculatePath(Vec3 from, Vec3 to, List<Vec3> corners) => CalculatePath(from, to, corners, out _);

    /// <summary>
    /// Plans the shortest path over the surface from <paramref name="from"/> to <paramref name="to"/> and fills
    /// <paramref name="corners"/> (cleared first) with its smoothed corners, start and end included. Returns false
    /// (status invalid) when there is no surface or the start is not on it; an unreachable target gives a partial
    /// path to the closest reachable point.
    /// </summary>
    public bool CalculatePath(Vec3 from, Vec3 to, List<Vec3> corners, out NavMeshPathStatus status, int areaMask = AllAreas)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        status = NavMeshPathStatus.PathInvalid;
        if (!Finite(from) || !Finite(to))
        {
            log.WarningOnce(this, "A navigation path was asked for with a NaN or infinite point; it was refused.");
            return false;
        }
        if ((areaMask & 1) == 0) return false;
        NavGrid? grid = GridAt(from, StartSnapDistance, out int start);
        if (grid == null) return false;
        int goal = grid.Nearest(to, TargetSnapDistance);
        status = grid.FindPath(from, start, to, goal, corners);
        return true;
    }

    /// <summary>
    /// Where a walk over the surface from <paramref name="from"/> straight towards <paramref name="to"/> ends, at the
    /// surface's height there (up and down stairs and slopes on the way). False, with <paramref name="end"/> = to,
    /// when <paramref name="from"/> is off the surface or the walk is cut short.
    /// </summary>
    internal bool Follow(Vec3 from, Vec3 to, out Vec3 end)
    {
        end = to;
        NavGrid? grid = GridAt(from, StartSnapDistance, out int node);
        if (grid == null) return false;
        if (grid.Line(grid.ClosestPointIn(node, from), node, to, out Vec3 stop, out _, out _)) return false;
        end = stop;
        return true;
    }

    /// <summary>The point of the surface nearest to <paramref name="position"/> within <paramref name="maxDistance"/> metres.</summary>
    public bool SamplePosition(Vec3 position, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        if (!Finite(position) || !(maxDistance >= 0f) || (areaMask & 1) == 0) return false;
        NavGrid? grid = GridAt(position, maxDistance, out int node);
        if (grid == null) return false;
        Vec3 p = grid.ClosestPointIn(node, position);
        hit = new NavMeshHit(p, grid.NormalOf(node), Vec3.Distance(p, position), true);
        return true;
    }

    /// <summary>The surface with a walkable node nearest to p, and that node (within the distance; 0 means in the cell under p).</summary>
    private NavGrid? GridAt(Vec3 p, float maxDistance, out int node)
    {
        node = -1;
        NavGrid? best = null;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < grids.Count; i++)
        {
            NavGrid g = grids[i];
            int near = g.Nearest(p, maxDistance);
            if (near < 0) continue;
            float d = Vec3.DistanceSquared(g.ClosestPointIn(near, p), p);
            if (d < bestD)
            {
                bestD = d;
                best = g;
                node = near;
            }
        }
        return best;
    }

    private static float Horizontal(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
