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
    public float LowestFloorHeadroom(out float share) => Headroom(Grid, out share);

    /// <summary>
    /// <see cref="LowestFloorHeadroom"/> as an agent of another size sees it, on a grid of <paramref name="cellSize"/>
    /// m cells baked for the measure alone: this surface's own bake and settings stay as they are.
    /// </summary>
    public float LowestFloorHeadroomFor(float agentHeight, float agentRadius, float stepHeight, float cellSize, out float share)
    {
        float height = AgentHeight, radius = AgentRadius, step = StepHeight, cell = CellSize;
        AgentHeight = agentHeight;
        AgentRadius = agentRadius;
        StepHeight = stepHeight;
        CellSize = cellSize;
        try
        {
            return Headroom(NavGrid.Bake(this, Runtime.Physics), out share);
        }
        finally
        {
            AgentHeight = height;
            AgentRadius = radius;
            StepHeight = step;
            CellSize = cell;
        }
    }

    private static float Headroom(NavGrid? baked, out float share)
    {
        share = 0f;
        if (baked is not { } grid) return float.NaN;
        List<int> floor = grid.LowestFloor();
        if (floor.Count == 0) return float.NaN;
        share = (float)floor.Count / Math.Max(1, grid.WalkableNodeCount);
        var free = floor.ConvertAll(grid.HeadroomOf);
        free.Sort();
        return free[free.Count / 2];
    }

    /// <summary>Takes over <paramref name="grid"/>, baked in the scene before from the same solids with the same settings, as this surface's bake.</summary>
    internal void TakeOver(NavGrid grid)
    {
        if (Grid != null) Runtime.Navigation.Remove(Grid);
        grid.HandTo(this);
        Grid = grid;
        Baked = true;
        if (IsActiveAndEnabled) Runtime.Navigation.Add(grid);
    }

    /// <summary>
    /// The rooms of the surface as the colliders stand now, and the passages between them; null before a bake or when
    /// nothing is walkable. Rooms are bounded by walls, not furniture: they are found on a second surface baked for
    /// the purpose, on which anything up to 1.2 m high (a table, a sofa, a counter) can be stepped onto. That surface
    /// is flooded from its most open spots (farthest from walls) down; two floods stay two rooms where they meet at a
    /// narrowing of over 0.3 m that a wall stands across at 1.2 m above the floor on both sides (a doorway, not a
    /// gap beside a wardrobe), or where their floors differ by over 1.2 m (a stair between storeys). A room of under
    /// 1 m² or with less than 0.5 m to its walls at its most open spot joins its neighbour.
    /// </summary>
    public NavRooms? FindRooms()
    {
        if (Grid is not { } grid || grid.WalkableNodeCount == 0) return null;
        NavGrid? walls = BakeWalls(grid);
        if (walls == null || walls.WalkableNodeCount == 0) return null;
        PhysicsWorld physics = Runtime.Physics;
        var hits = new List<RaycastHit>();
        float cell = walls.CellSize;
        int[] label = walls.Rooms(RoomNarrowing, StoreyRise, RoomMinClearance, (int)MathF.Ceiling(RoomMinArea / (cell * cell)),
            (n, a, b) => WallAcross(physics, hits, walls.NodePoint(n), out _), out List<NavGrid.RoomPeak> peaks, out List<NavGrid.Saddle> saddles);

        // Each flood's walkable area, most open spot and region on the surface itself (the furniture left out).
        int floods = peaks.Count;
        var area = new float[floods];
        var best = new int[floods];
        Array.Fill(best, -1);
        var regions = new Dictionary<(int Room, int Region), int>();
        for (int i = 0; i < grid.NodeCount; i++)
        {
            if (!grid.IsWalkable(i)) continue;
            int w = walls.Nearest(grid.NodePoint(i), grid.CellSize);
            if (w < 0 || label[w] < 0) continue;
            int r = label[w];
            area[r] += grid.CellSize * grid.CellSize;
            if (best[r] < 0 || grid.ClearanceOf(i) > grid.ClearanceOf(best[r])) best[r] = i;
            var key = (r, grid.RegionOf(i));
            regions[key] = regions.GetValueOrDefault(key) + 1;
        }

        // A flood with too little floor of its own (the ground under a stair, a shelf's top) joins its neighbour at
        // their widest passage; the rest are the rooms, the largest first.
        var joined = new int[floods];
        for (int i = 0; i < floods; i++) joined[i] = i;
        for (int pass = 0; pass < floods; pass++)
        {
            bool changed = false;
            for (int r = 0; r < floods; r++)
            {
                if (Root(joined, r) != r || area[r] >= RoomMinArea) continue;
                int widest = -1;
                for (int k = 0; k < saddles.Count; k++)
                {
                    int a = Root(joined, saddles[k].RoomA), b = Root(joined, saddles[k].RoomB);
                    if (a == b || (a != r && b != r)) continue;
                    if (widest < 0 || walls.ClearanceOf(saddles[k].Node) > walls.ClearanceOf(saddles[widest].Node)) widest = k;
                }
                if (widest < 0) continue;
                int into = Root(joined, saddles[widest].RoomA) == r ? Root(joined, saddles[widest].RoomB) : Root(joined, saddles[widest].RoomA);
                joined[r] = into;
                area[into] += area[r];
                if (best[r] >= 0 && (best[into] < 0 || grid.ClearanceOf(best[r]) > grid.ClearanceOf(best[into]))) best[into] = best[r];
                changed = true;
            }
            if (!changed) break;
        }
        var kept = new List<int>();
        for (int r = 0; r < floods; r++)
            if (Root(joined, r) == r && area[r] >= RoomMinArea && best[r] >= 0) kept.Add(r);
        kept.Sort((x, y) => area[y].CompareTo(area[x]));
        var rank = new int[floods];
        Array.Fill(rank, -1);
        for (int i = 0; i < kept.Count; i++) rank[kept[i]] = i;
        for (int i = 0; i < label.Length; i++)
            if (label[i] >= 0) label[i] = rank[Root(joined, label[i])];

        var floors = new float[kept.Count];
        for (int i = 0; i < kept.Count; i++) floors[i] = grid.NodePoint(best[kept[i]]).Y;
        var byHeight = (float[])floors.Clone();
        Array.Sort(byHeight);
        var storeyFloors = new List<float>();
        foreach (float h in byHeight)
            if (storeyFloors.Count == 0 || h - storeyFloors[^1] > StoreyRise) storeyFloors.Add(h);
        var rooms = new List<NavRoom>(kept.Count);
        for (int i = 0; i < kept.Count; i++)
        {
            int storey = storeyFloors.Count - 1;
            while (storey > 0 && floors[i] < storeyFloors[storey] - 1e-3f) storey--;
            int region = 0, most = 0;
            foreach (KeyValuePair<(int Room, int Region), int> e in regions)
            {
                if (Root(joined, e.Key.Room) == kept[i] && e.Value > most)
                {
                    most = e.Value;
                    region = e.Key.Region;
                }
            }
            rooms.Add(new NavRoom(grid.NodePoint(best[kept[i]]), grid.ClearanceOf(best[kept[i]]), area[kept[i]], storey, region));
        }

        // One passage per two rooms, their widest.
        var widestOf = new Dictionary<(int, int), NavGrid.Saddle>();
        foreach (NavGrid.Saddle s in saddles)
        {
            int a = rank[Root(joined, s.RoomA)], b = rank[Root(joined, s.RoomB)];
            if (a < 0 || b < 0 || a == b) continue;
            var key = (Math.Min(a, b), Math.Max(a, b));
            if (!widestOf.TryGetValue(key, out NavGrid.Saddle w) || walls.ClearanceOf(s.Node) > walls.ClearanceOf(w.Node)) widestOf[key] = new NavGrid.Saddle(s.Node, a, b);
        }
        var passages = new List<NavPassage>(widestOf.Count);
        var corners = new List<Vec3>();
        foreach (NavGrid.Saddle s in widestOf.Values)
        {
            int a = s.RoomA, b = s.RoomB;
            bool stair = MathF.Abs(floors[a] - floors[b]) > StoreyRise;
            if (stair && floors[a] > floors[b]) (a, b) = (b, a);
            Vec3 point = walls.NodePoint(s.Node);
            Vec3 intoA, intoB;
            if (stair)
            {
                // Along the walk itself (which keeps to the treads) down to the lower floor and up to the upper one.
                int on = grid.Nearest(point, 1f);
                Vec3 start = on >= 0 ? grid.ClosestPointIn(on, point) : point;
                intoA = on >= 0 ? AlongPathTo(grid, on, start, rooms[a].Centre, corners, floors[a], down: true) : rooms[a].Centre;
                intoB = on >= 0 ? AlongPathTo(grid, on, start, rooms[b].Centre, corners, floors[b], down: false) : rooms[b].Centre;
            }
            else
            {
                // Across the doorway: the way through it, from room A's side to room B's.
                WallAcross(physics, hits, point, out Vec3 across);
                var through = new Vec3(-across.Z, 0f, across.X);
                int ahead = walls.Nearest(point + through * 1f, 0.3f);
                if (ahead >= 0 && label[ahead] == a) through = -through;
                intoA = OnSurface(grid, point - through * 1.5f);
                intoB = OnSurface(grid, point + through * 1.5f);
            }
            passages.Add(new NavPassage(a, b, point, walls.ClearanceOf(s.Node), intoA, intoB, stair));
        }
        return new NavRooms(grid, walls, label, rooms, passages, storeyFloors.Count);
    }

    private static int Root(int[] joined, int r)
    {
        while (joined[r] != r) r = joined[r];
        return r;
    }

    /// <summary>
    /// A surface baked like this one but where anything up to <see cref="StoreyRise"/> high can be stepped onto, with
    /// next to no radius and headroom, cells no finer than 0.2 m (and coarse enough that the grid stays well within its
    /// cell limit), so that its distances from walls pass over furniture.
    /// </summary>
    private NavGrid? BakeWalls(NavGrid grid)
    {
        float radius = AgentRadius, height = AgentHeight, step = StepHeight, slope = MaxSlope, size = CellSize;
        try
        {
            float extent = grid.Width * grid.CellSize * grid.Depth * grid.CellSize;
            CellSize = MathF.Max(MathF.Max(0.2f, grid.CellSize), MathF.Sqrt(extent / (NavGrid.MaxColumns / 4)));
            AgentRadius = 0.05f;
            AgentHeight = 0.8f;
            StepHeight = WallLookHeight;
            MaxSlope = 60f;
            return NavGrid.Bake(this, Runtime.Physics);
        }
        finally
        {
            AgentRadius = radius;
            AgentHeight = height;
            StepHeight = step;
            MaxSlope = slope;
            CellSize = size;
        }
    }

    /// <summary>The surface point nearest to <paramref name="p"/> (within 1 m), or <paramref name="p"/> itself.</summary>
    private static Vec3 OnSurface(NavGrid grid, Vec3 p)
    {
        int n = grid.Nearest(p, 1f);
        return n >= 0 ? grid.ClosestPointIn(n, p) : p;
    }

    /// <summary>How much narrower (metres from walls) a doorway must be than the rooms on both sides.</summary>
    private const float RoomNarrowing = 0.3f;

    /// <summary>Floors farther apart than this, metres, are on different storeys.</summary>
    private const float StoreyRise = 1.2f;

    /// <summary>The least room a room has at its most open spot, metres from walls.</summary>
    private const float RoomMinClearance = 0.5f;

    /// <summary>The least walkable area of a room, square metres.</summary>
    private const float RoomMinArea = 1f;

    /// <summary>How high above the floor walls are told from furniture, metres (above tables, counters and sofas).</summary>
    private const float WallLookHeight = 1.2f;

    /// <summary>
    /// Whether a wall stands across <paramref name="floor"/> (or across a spot up to 0.5 m from it, since the narrowest
    /// node of a doorway may stand in front of the wall's thickness) at <see cref="WallLookHeight"/>: of eight
    /// directions, the one in which the free width (both ways, up to 6 m) is least has a solid within 2.5 m both ways,
    /// and the width across that is at least 1.5 times as much (a gap in a wall, not a corner or a dead end); the spots
    /// are tried nearest first. <paramref name="across"/> is that narrowest direction (along the wall) at the first that is.
    /// </summary>
    private static bool WallAcross(PhysicsWorld physics, List<RaycastHit> hits, Vec3 floor, out Vec3 across)
    {
        across = Vec3.UnitX;
        for (int spot = 0; spot < 21; spot++)
        {
            float offset = 0.1f * ((spot + 3) / 4), sign = spot % 2 == 0 ? 1f : -1f;
            Vec3 shift = spot == 0 ? Vec3.Zero : (spot - 1) % 4 < 2 ? new Vec3(sign * offset, 0f, 0f) : new Vec3(0f, 0f, sign * offset);
            if (WallAcrossAt(physics, hits, floor + shift + new Vec3(0f, WallLookHeight, 0f), out across)) return true;
        }
        return false;
    }

    private static bool WallAcrossAt(PhysicsWorld physics, List<RaycastHit> hits, Vec3 at, out Vec3 across)
    {
        const float far = 6f;
        Span<float> width = stackalloc float[8];
        Span<bool> closed = stackalloc bool[8];
        for (int k = 0; k < 8; k++)
        {
            float a = k * (MathF.PI / 8f);
            var d = new Vec3(MathF.Sin(a), 0f, MathF.Cos(a));
            float one = Free(physics, hits, at, d, far), other = Free(physics, hits, at, -d, far);
            width[k] = one + other;
            closed[k] = one < far && other < far;
        }
        int narrow = 0;
        for (int k = 1; k < 8; k++)
            if (width[k] < width[narrow]) narrow = k;
        float angle = narrow * (MathF.PI / 8f);
        across = new Vec3(MathF.Sin(angle), 0f, MathF.Cos(angle));
        return closed[narrow] && width[narrow] <= 2.5f && width[(narrow + 4) % 8] >= 1.5f * width[narrow];
    }

    /// <summary>How far a ray goes before it meets something solid (triggers do not count), up to <paramref name="far"/>.</summary>
    private static float Free(PhysicsWorld physics, List<RaycastHit> hits, Vec3 from, Vec3 direction, float far)
    {
        int n = physics.RaycastAll(from, direction, hits, far);
        for (int i = 0; i < n; i++)
            if (!hits[i].Collider.IsTrigger) return hits[i].Distance;
        return far;
    }

    /// <summary>
    /// Along the path from node <paramref name="from"/> towards <paramref name="to"/>, the first point at the height
    /// <paramref name="floor"/> (reached going down, or up); the path's end when it never gets there.
    /// </summary>
    private static Vec3 AlongPathTo(NavGrid grid, int from, Vec3 start, Vec3 to, List<Vec3> corners, float floor, bool down)
    {
        grid.FindPath(start, from, to, grid.Nearest(to, NavigationService.TargetSnapDistance), corners);
        for (int i = 1; i < corners.Count; i++)
        {
            Vec3 p = corners[i - 1], q = corners[i];
            float length = Vec3.Distance(p, q);
            int steps = Math.Max(1, (int)MathF.Ceiling(length / 0.1f));
            for (int j = 1; j <= steps; j++)
            {
                Vec3 x = Vec3.Lerp(p, q, (float)j / steps);
                if (grid.Nearest(x, 0.5f) is int node and >= 0) x.Y = grid.HeightAt(node, x.X, x.Z);
                if (down ? x.Y <= floor + 0.05f : x.Y >= floor - 0.05f) return x;
            }
        }
        return corners.Count > 0 ? corners[^1] : to;
    }

    /// <summary>
    /// Bakes (again) from the colliders as they are now, the landmarks that guide long paths included (a bake runs
    /// at load, where the paths planned next want them); returns whether anything walkable was found.
    /// </summary>
    public bool Bake()
    {
        if (Grid != null) Runtime.Navigation.Remove(Grid);
        Baked = true;
        Grid = NavGrid.Bake(this, Runtime.Physics);
        if (Grid == null) return false;
        Grid.FindLandmarks();
        if (IsActiveAndEnabled) Runtime.Navigation.Add(Grid, fresh: true);
        return true;
    }
}
