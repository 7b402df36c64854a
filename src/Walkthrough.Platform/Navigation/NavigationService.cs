using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Platform.Navigation;

/// <summary>
/// Walkable surfaces, paths and line tests of one runtime. The surfaces are those baked by the scene's enabled
/// <see cref="NavMeshSurface"/> components; there is one area (bit 0 of an area mask). Queries allocate nothing.
/// The surfaces follow the obstacles that move (<see cref="NavMeshObstacle"/>): the module watches their transforms
/// and, before its next query or the next frame's steps, bakes the ground around where each one that moved stood and
/// stands again, then has every agent whose path crosses that ground (or whose path was partial) plan again.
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
    private readonly PhysicsWorld physics;
    private readonly List<NavGrid> grids = new();
    private readonly List<NavMeshSurface> waiting = new();
    private readonly List<NavGrid> parked = new();
    private readonly List<Vec3> pathScratch = new();
    private readonly List<NavMeshObstacle> obstacles = new();
    private readonly List<NavMeshObstacle> moved = new();
    private readonly List<NavMeshAgent> agents = new();
    private readonly List<ChangedGround> changed = new();
    private readonly List<ChangedGround> replanning = new();
    private bool refreshing;
    private bool rebaked;

    /// <summary>Creates the service with no surface, writing its warnings to <paramref name="log"/>; the surfaces are baked from <paramref name="physics"/>' colliders.</summary>
    public NavigationService(Log log, PhysicsWorld physics)
    {
        this.log = log;
        this.physics = physics;
    }

    /// <summary>The ground (x and z; y is kept for the record) of one local re-bake.</summary>
    internal readonly record struct ChangedGround(Vec3 Min, Vec3 Max);

    /// <summary>Local re-bakes done since the scene loaded (for tests and diagnostics).</summary>
    public int RebakeCount { get; private set; }

    /// <summary>Whether any walkable surface is baked.</summary>
    public bool HasSurface => grids.Count > 0;

    /// <summary>The grids of the scene being left are kept until the next has loaded: one of its surfaces may take one over.</summary>
    protected override void SceneUnloading(Scene next)
    {
        parked.Clear();
        foreach (NavGrid g in grids)
            if (g.Inputs != null) parked.Add(g);
    }

    /// <summary>Forgets the surfaces, obstacles and agents of the scene that was left.</summary>
    protected override void SceneLoading(Scene scene)
    {
        grids.Clear();
        waiting.Clear();
        foreach (NavMeshObstacle o in obstacles) o.Transform.Unwatch(this);
        obstacles.Clear();
        moved.Clear();
        agents.Clear();
        changed.Clear();
        RebakeCount = 0;
    }

    /// <summary>
    /// An obstacle was switched on: it is watched, and the ground under it is baked again (its colliders may be new
    /// there), with the ground where it last stood when it was followed before (it may have moved since).
    /// </summary>
    internal void AddObstacle(NavMeshObstacle obstacle)
    {
        if (obstacles.Contains(obstacle)) return;
        obstacles.Add(obstacle);
        obstacle.Transform.Watch(this);
        obstacle.Followed = false;
        Note(obstacle);
    }

    /// <summary>
    /// An obstacle was switched off: the ground where it stood is baked again (without it, if its colliders went too);
    /// its place is kept for when it is switched on again.
    /// </summary>
    internal void RemoveObstacle(NavMeshObstacle obstacle)
    {
        if (!obstacles.Remove(obstacle)) return;
        obstacle.Transform.Unwatch(this);
        if (obstacle.Moved) moved.Remove(obstacle);
        obstacle.Moved = false;
        if (obstacle.Baked.Valid) changed.Add(new ChangedGround(obstacle.Baked.Min, obstacle.Baked.Max));
    }

    /// <summary>An obstacle's transform (or a parent's) moved: its ground is baked again before the next query or frame.</summary>
    protected override void TransformMoved(Transform transform)
    {
        for (int i = 0; i < obstacles.Count; i++)
            if (obstacles[i].Transform == transform) Note(obstacles[i]);
    }

    private void Note(NavMeshObstacle obstacle)
    {
        if (obstacle.Moved) return;
        obstacle.Moved = true;
        moved.Add(obstacle);
    }

    internal void AddAgent(NavMeshAgent agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
    }

    internal void RemoveAgent(NavMeshAgent agent) => agents.Remove(agent);

    /// <summary>
    /// Obstacles that moved are baked in before the components' frame steps, so agents walk (and plan) on the ground
    /// as it is. A surface whose landmarks are still being found goes on finding them for a slice, once its ground has
    /// stood still since the last frame (a swinging door bakes it again every frame; the distances carried over
    /// serve meanwhile).
    /// </summary>
    protected override void BeforeFrameSteps()
    {
        Refresh();
        if (rebaked)
        {
            rebaked = false;
            return;
        }
        for (int i = 0; i < grids.Count; i++)
            if (!grids[i].LandmarksReady) grids[i].AdvanceLandmarks(NavGrid.LandmarkSlice);
    }

    /// <summary>
    /// Bakes the ground again where obstacles moved since the last time (the box around where each stood and where it
    /// stands), then lets the agents plan again whose paths cross it. Does nothing, quickly, when nothing moved.
    /// </summary>
    internal void Refresh()
    {
        // An agent planning again queries the surface, which comes back here: the ground is up to date by then.
        if (refreshing || (moved.Count == 0 && changed.Count == 0)) return;
        refreshing = true;
        try
        {
            BakeMoved();
        }
        finally
        {
            refreshing = false;
        }
    }

    private void BakeMoved()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            NavMeshObstacle o = moved[i];
            o.Moved = false;
            o.Transform.AcknowledgeMove(this);
            bool now = o.Bounds(physics, out Vec3 min, out Vec3 max);
            (Vec3 Min, Vec3 Max, bool Valid) before = o.Baked;
            // Moved back where it was baked, or only taken under another parent where it stands (a door given its
            // pivot): nothing to bake.
            if (o.Followed && before.Valid && now && min == before.Min && max == before.Max && o.BakedPose == (o.Transform.Position, o.Transform.Rotation)) continue;
            if (before.Valid && now) changed.Add(new ChangedGround(Vec3.Min(min, before.Min), Vec3.Max(max, before.Max)));
            else if (before.Valid) changed.Add(new ChangedGround(before.Min, before.Max));
            else if (now) changed.Add(new ChangedGround(min, max));
            Take(o, now, min, max);
        }
        moved.Clear();
        if (changed.Count == 0) return;
        for (int g = 0; g < grids.Count; g++)
        {
            NavGrid grid = grids[g];
            for (int i = 0; i < changed.Count; i++)
            {
                if (!grid.Rebake(physics, changed[i].Min, changed[i].Max)) continue;
                RebakeCount++;
                rebaked = true;
            }
            grid.FinishRebake();
        }
        replanning.Clear();
        replanning.AddRange(changed);
        changed.Clear();
        for (int i = 0; i < agents.Count; i++) agents[i].GroundChanged(replanning);
        replanning.Clear();
    }

    /// <summary>Notes a surface that has not baked yet; it bakes when its scene has finished loading, before the first frame.</summary>
    internal void AwaitBake(NavMeshSurface surface)
    {
        if (!waiting.Contains(surface)) waiting.Add(surface);
    }

    /// <summary>
    /// Bakes the surfaces of a scene that has just loaded (every collider is in the world by then), so no frame pays
    /// for it; the obstacles are in those bakes where they stand, so none of them is baked again until it moves.
    /// </summary>
    protected override void SceneLoaded(Scene scene)
    {
        // A bake taken over from the scene before holds none of this scene's moving obstacles: they are baked in
        // where they stand, around each, as when they move.
        if (BakeWaiting()) BakeMoved();
        else ObstaclesBaked();
    }

    /// <summary>Every surface has just been baked whole: each obstacle is in them where it stands, and nothing waits to be baked again.</summary>
    private void ObstaclesBaked()
    {
        for (int i = 0; i < obstacles.Count; i++)
        {
            NavMeshObstacle o = obstacles[i];
            if (o.Moved) o.Transform.AcknowledgeMove(this);
            o.Moved = false;
            Take(o, o.Bounds(physics, out Vec3 min, out Vec3 max), min, max);
        }
        moved.Clear();
        changed.Clear();
    }

    /// <summary>Notes where an obstacle stands as the surfaces now hold it.</summary>
    private static void Take(NavMeshObstacle o, bool any, Vec3 min, Vec3 max)
    {
        o.Followed = true;
        o.Baked = (min, max, any);
        o.BakedPose = (o.Transform.Position, o.Transform.Rotation);
    }

    /// <summary>Bakes the surfaces waiting for their scene to load, or lets them take over a bake of the scene before; whether any took one over.</summary>
    private bool BakeWaiting()
    {
        bool tookOver = false;
        for (int i = 0; i < waiting.Count; i++)
        {
            NavMeshSurface s = waiting[i];
            if (s.IsDestroyed || !s.IsActiveAndEnabled || s.Baked) continue;
            // A surface over the solids the scene before baked with the same settings takes that bake over: for a
            // model of a million triangles the bake is a second of the load.
            if (TakeParked(s) is { } kept)
            {
                s.TakeOver(kept);
                tookOver = true;
            }
            else s.Bake();
        }
        waiting.Clear();
        parked.Clear();
        return tookOver;
    }

    /// <summary>
    /// The parked grid baked from what a bake for <paramref name="surface"/> would be made from now, its moving
    /// obstacles aside (they are baked in afterwards), taken out of the parked ones; else null.
    /// </summary>
    private NavGrid? TakeParked(NavMeshSurface surface)
    {
        if (parked.Count == 0 || NavGrid.InputsOf(surface, physics, leaveOutMovingObstacles: true) is not { } inputs) return null;
        for (int i = 0; i < parked.Count; i++)
        {
            if (!parked[i].Inputs!.SameAs(inputs)) continue;
            NavGrid g = parked[i];
            parked.RemoveAt(i);
            HandedOverCount++;
            return g;
        }
        return null;
    }

    /// <summary>How many surfaces took over a grid of the scene before (for tests).</summary>
    internal int HandedOverCount { get; private set; }

    /// <summary>A surface's grid to query; when it is the only one and <paramref name="fresh"/> (just baked whole), it holds every obstacle where it stands.</summary>
    internal void Add(NavGrid grid, bool fresh = false)
    {
        if (!grids.Contains(grid)) grids.Add(grid);
        if (fresh && grids.Count == 1) ObstaclesBaked();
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
        Refresh();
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
        Refresh();
        NavGrid? grid = GridAt(from, StartSnapDistance, out int start);
        if (grid == null) return false;
        int goal = grid.Nearest(to, TargetSnapDistance);
        status = grid.FindPath(from, start, to, goal, corners);
        return true;
    }

    /// <summary>
    /// The length of the shortest walk over the surface from <paramref name="from"/> to <paramref name="to"/>, up and
    /// down stairs (metres, along the path's corners). False, with <paramref name="length"/> infinite, when there is no
    /// surface, the start is off it or the target cannot be reached. Allocates nothing.
    /// </summary>
    public bool PathLength(Vec3 from, Vec3 to, out float length)
    {
        length = float.PositiveInfinity;
        if (!CalculatePath(from, to, pathScratch, out NavMeshPathStatus status) || status != NavMeshPathStatus.PathComplete) return false;
        float total = 0f;
        for (int i = 1; i < pathScratch.Count; i++) total += Vec3.Distance(pathScratch[i - 1], pathScratch[i]);
        length = total;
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
        Refresh();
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
        Refresh();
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
