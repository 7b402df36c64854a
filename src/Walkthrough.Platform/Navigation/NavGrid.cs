using Jitter2.LinearMath;
using Walkthrough.Platform.Mathematics;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Platform.Navigation;

/// <summary>
/// A baked walkable surface: a grid of square cells over the xz plane, each with the height and normal of its
/// walkable top (or none). Paths are A* over the 8-neighbourhood followed by string pulling; line tests walk the
/// cells the segment crosses. Queries reuse scratch arrays and allocate nothing.
/// </summary>
internal sealed partial class NavGrid
{
    private const int MaxCells = 1 << 21;
    private const int MaxSurfacesPerColumn = 8;

    /// <summary>How far past its cell's edges the free-space test of a cell reaches, metres (well above float error at a few km).</summary>
    private const float FootprintMargin = 2e-3f;
    private static readonly int[] dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] dz = [0, 0, 1, -1, 1, -1, 1, -1];

    private readonly float[] height;
    private readonly Vec3[] normal;
    private readonly bool[] walkable;
    private readonly int[] component;
    private readonly float stepHeight;
    private readonly float slopeTan;

    private readonly float[] cost;
    private readonly int[] parent;
    private readonly int[] seen;
    private readonly int[] closed;
    private readonly int[] heap;
    private readonly int[] heapPos;
    private readonly float[] priority;
    private readonly List<int> cellPath = new();
    private readonly List<Vec3> points = new();
    private int heapCount;
    private int generation;

    private NavGrid(NavMeshSurface owner, float cell, float minX, float minZ, int width, int depth)
    {
        Owner = owner;
        Cell = cell;
        MinX = minX;
        MinZ = minZ;
        Width = width;
        Depth = depth;
        int n = width * depth;
        height = new float[n];
        normal = new Vec3[n];
        walkable = new bool[n];
        component = new int[n];
        cost = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new int[n];
        heap = new int[n];
        heapPos = new int[n];
        priority = new float[n];
        stepHeight = MathF.Max(0f, owner.StepHeight);
        slopeTan = MathF.Tan(Math.Clamp(owner.MaxSlope, 0f, 89f) * Rotation.DegToRad);
        ReachAbove = MathF.Max(0f, owner.AgentHeight) + 0.5f;
        ReachBelow = MathF.Max(0.5f, stepHeight + 0.2f);
    }

    public NavMeshSurface Owner { get; }
    public float Cell { get; }
    public float MinX { get; }
    public float MinZ { get; }
    public int Width { get; }
    public int Depth { get; }
    public int WalkableCount { get; private set; }

    /// <summary>How far above a cell's top a point may be and still count as on it (an agent's pivot anywhere up its height), metres.</summary>
    public float ReachAbove { get; }

    /// <summary>How far below a cell's top a point may be and still count as on it, metres.</summary>
    public float ReachBelow { get; }

    private bool WithinReach(float dy) => dy <= ReachAbove && dy >= -ReachBelow;

    public bool IsWalkable(int ix, int iz) => ix >= 0 && iz >= 0 && ix < Width && iz < Depth && walkable[iz * Width + ix];

    public bool IsWalkable(int i) => walkable[i];

    /// <summary>Height of the walkable top of cell <paramref name="i"/> at world (x, z), following its slope.</summary>
    public float HeightAt(int i, float x, float z)
    {
        Vec3 n = normal[i];
        CellCenter(i, out float cx, out float cz);
        return n.Y > 1e-3f ? height[i] - (n.X * (x - cx) + n.Z * (z - cz)) / n.Y : height[i];
    }

    public Vec3 NormalOf(int i) => normal[i];

    public void CellCenter(int i, out float x, out float z)
    {
        x = MinX + (i % Width + 0.5f) * Cell;
        z = MinZ + (i / Width + 0.5f) * Cell;
    }

    public Vec3 CellPoint(int i)
    {
        CellCenter(i, out float x, out float z);
        return new Vec3(x, height[i], z);
    }

    /// <summary>The cell under world (x, z), or −1 outside the grid.</summary>
    public int CellAt(float x, float z)
    {
        int ix = (int)MathF.Floor((x - MinX) / Cell);
        int iz = (int)MathF.Floor((z - MinZ) / Cell);
        return ix >= 0 && iz >= 0 && ix < Width && iz < Depth ? iz * Width + ix : -1;
    }

    /// <summary>Whether an agent steps directly from cell a to its neighbour b.</summary>
    private bool Joined(int a, int b, float distance) =>
        walkable[b] && MathF.Abs(height[a] - height[b]) <= stepHeight + distance * slopeTan;

    /// <summary>
    /// The walkable cell nearest to <paramref name="p"/> within <paramref name="maxDistance"/> metres horizontally whose
    /// top lies at most <see cref="ReachAbove"/> below p or <see cref="ReachBelow"/> above it; −1 if none.
    /// </summary>
    public int Nearest(Vec3 p, float maxDistance)
    {
        int c = CellAt(p.X, p.Z);
        if (c >= 0 && walkable[c] && WithinReach(p.Y - HeightAt(c, p.X, p.Z))) return c;
        int cx = (int)MathF.Floor((p.X - MinX) / Cell);
        int cz = (int)MathF.Floor((p.Z - MinZ) / Cell);
        int rings = (int)MathF.Ceiling(maxDistance / Cell);
        int best = -1;
        float bestD = maxDistance * maxDistance;
        for (int ring = 1; ring <= rings; ring++)
        {
            for (int iz = cz - ring; iz <= cz + ring; iz++)
            {
                if (iz < 0 || iz >= Depth) continue;
                bool edgeRow = iz == cz - ring || iz == cz + ring;
                for (int ix = cx - ring; ix <= cx + ring; ix += edgeRow ? 1 : 2 * ring)
                {
                    if (ix < 0 || ix >= Width) continue;
                    int i = iz * Width + ix;
                    if (!walkable[i]) continue;
                    Vec3 q = ClosestPointIn(i, p);
                    float dy = q.Y - p.Y;
                    if (!WithinReach(-dy)) continue;
                    float d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z) + 0.01f * dy * dy;
                    if (d < bestD)
                    {
                        bestD = d;
                        best = i;
                    }
                }
            }
            // A hit in this ring can still be beaten by the next ring only by less than a cell.
            if (best >= 0 && ring * Cell > MathF.Sqrt(bestD) + Cell) break;
        }
        return best;
    }

    /// <summary>The point of cell i's top nearest to p (horizontally clamped into the cell).</summary>
    public Vec3 ClosestPointIn(int i, Vec3 p)
    {
        float x0 = MinX + i % Width * Cell, z0 = MinZ + i / Width * Cell;
        const float slack = 1e-4f;
        float x = p.X < x0 - slack ? x0 : p.X > x0 + Cell + slack ? x0 + Cell : p.X;
        float z = p.Z < z0 - slack ? z0 : p.Z > z0 + Cell + slack ? z0 + Cell : p.Z;
        return new Vec3(x, HeightAt(i, x, z), z);
    }

    /// <summary>
    /// Bakes the surface of <paramref name="owner"/> from the physics world's colliders; null (after one log line) when
    /// there is nothing walkable.
    /// </summary>
    public static NavGrid? Bake(NavMeshSurface owner, PhysicsWorld physics)
    {
        Logging.Log log = owner.Log;
        float cell = owner.CellSize;
        if (!(cell > 0f) || !float.IsFinite(cell))
        {
            log.Warning($"NavMeshSurface on '{owner.SceneObject.Path}': cell size {cell} is not a positive number; 0.2 m is used.");
            cell = 0.2f;
        }
        physics.SyncIfStale();
        bool any = false;
        JBoundingBox bounds = default;
        IReadOnlyList<Collider> colliders = physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (!Walkable(owner, c) || c.Body == null) continue;
            foreach (var shape in c.Body.Shapes)
            {
                JBoundingBox b = shape.WorldBoundingBox;
                if (!any) bounds = b;
                else bounds = new JBoundingBox(JVector.Min(bounds.Min, b.Min), JVector.Max(bounds.Max, b.Max));
                any = true;
            }
        }
        if (!any)
        {
            log.Warning($"NavMeshSurface on '{owner.SceneObject.Path}' found no colliders to walk on; nothing is walkable and agents stay where they are.");
            return null;
        }
        float sizeX = bounds.Max.X - bounds.Min.X, sizeZ = bounds.Max.Z - bounds.Min.Z;
        while ((long)Math.Ceiling(sizeX / cell) * (long)Math.Ceiling(sizeZ / cell) > MaxCells)
        {
            float larger = cell * 1.5f;
            log.Warning($"NavMeshSurface on '{owner.SceneObject.Path}': {sizeX:F0} × {sizeZ:F0} m at {cell} m cells is too many cells; {larger:F2} m cells are used.");
            cell = larger;
        }
        int width = Math.Max(1, (int)MathF.Ceiling(sizeX / cell));
        int depth = Math.Max(1, (int)MathF.Ceiling(sizeZ / cell));
        var grid = new NavGrid(owner, cell, bounds.Min.X, bounds.Min.Z, width, depth);
        grid.Fill(physics, bounds.Max.Y + 1f, bounds.Min.Y - 0.1f);
        grid.Erode(MathF.Max(0f, owner.AgentRadius));
        grid.LabelComponents();
        if (grid.WalkableCount == 0)
            log.Warning($"NavMeshSurface on '{owner.SceneObject.Path}': no cell is walkable for an agent of radius {owner.AgentRadius} m and height {owner.AgentHeight} m; agents stay where they are.");
        return grid;
    }

    private static bool Walkable(NavMeshSurface owner, Collider c) =>
        !c.IsTrigger && (owner.LayerMask & (1 << c.SceneObject.Layer)) != 0 && c is not CharacterMover && (c.Attached == null || c.Attached.IsKinematic) &&
        (owner.CollectObjects == NavMeshCollectObjects.All || c.Transform.IsChildOf(owner.Transform));

    /// <summary>
    /// Finds each column's highest walkable top whose cell has free space above it: a box of the cell's footprint from
    /// a step (or the slope's rise across the cell) above the top up to the agent's height must meet no solid, and
    /// neither may a short ray up from the top at the cell's centre (nothing lower lies on it). The box is the
    /// footprint grown by <see cref="FootprintMargin"/>, so an obstacle counts in every cell it touches: a wall face
    /// lying on the line between two cells blocks both rather than neither (a mesh wall is only its faces, and a box
    /// shrunk into the cell would slip between them).
    /// </summary>
    private void Fill(PhysicsWorld physics, float top, float bottom)
    {
        float cosLimit = MathF.Cos(Math.Clamp(Owner.MaxSlope, 0f, 89f) * Rotation.DegToRad);
        float clearance = MathF.Max(0.05f, Owner.AgentHeight);
        float lift = MathF.Min(clearance * 0.5f, MathF.Max(stepHeight, Cell * 0.5f * slopeTan) + 0.02f);
        var half = new Vec3(Cell * 0.5f + FootprintMargin, (clearance - lift) * 0.5f, Cell * 0.5f + FootprintMargin);
        var box = new Jitter2.Collision.Shapes.BoxShape(2f * half.X, 2f * half.Y, 2f * half.Z);
        int mask = Owner.LayerMask;
        for (int i = 0; i < walkable.Length; i++)
        {
            CellCenter(i, out float x, out float z);
            var from = new Vec3(x, top, z);
            for (int k = 0; k < MaxSurfacesPerColumn; k++)
            {
                if (!physics.RaycastSolid(from, -Vec3.UnitY, from.Y - bottom, mask, reportInside: false, out RaycastHit hit)) break;
                Vec3 p = hit.Point;
                if (hit.Normal.Y >= cosLimit && Walkable(Owner, hit.Collider))
                {
                    if (!physics.RaycastSolid(p + Vec3.UnitY * 0.01f, Vec3.UnitY, lift + 0.01f, mask, reportInside: true, out _) &&
                        !physics.OverlapsStaticSolid(box, new Vec3(x, p.Y + lift + half.Y, z), half, mask))
                    {
                        walkable[i] = true;
                        height[i] = p.Y;
                        normal[i] = hit.Normal;
                    }
                    break;
                }
                // Not walkable (too steep, or not one of the surface's colliders): look further down, past it.
                from = p - Vec3.UnitY * 0.01f;
            }
        }
    }

    /// <summary>Leaves out every cell closer than <paramref name="radius"/> to a cell it could not step to, or to the grid's edge.</summary>
    private void Erode(float radius)
    {
        int reach = (int)MathF.Ceiling(radius / Cell + 0.5f);
        var keep = new bool[walkable.Length];
        for (int iz = 0; iz < Depth; iz++)
        {
            for (int ix = 0; ix < Width; ix++)
            {
                int i = iz * Width + ix;
                if (!walkable[i]) continue;
                bool ok = true;
                for (int oz = -reach; ok && oz <= reach; oz++)
                {
                    for (int ox = -reach; ok && ox <= reach; ox++)
                    {
                        float d = MathF.Sqrt(ox * ox + oz * oz) * Cell;
                        if (d >= radius + 0.5f * Cell || (ox == 0 && oz == 0)) continue;
                        int jx = ix + ox, jz = iz + oz;
                        if (jx < 0 || jz < 0 || jx >= Width || jz >= Depth) { ok = false; break; }
                        int j = jz * Width + jx;
                        ok = walkable[j] && MathF.Abs(height[j] - height[i]) <= stepHeight + d * slopeTan;
                    }
                }
                keep[i] = ok;
            }
        }
        int count = 0;
        for (int i = 0; i < walkable.Length; i++)
        {
            walkable[i] = keep[i];
            if (keep[i]) count++;
        }
        WalkableCount = count;
    }

    /// <summary>Numbers the groups of cells that reach each other (1, 2, …; 0 for unwalkable cells).</summary>
    private void LabelComponents()
    {
        int label = 0;
        int[] queue = heap;
        for (int seed = 0; seed < walkable.Length; seed++)
        {
            if (!walkable[seed] || component[seed] != 0) continue;
            label++;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            component[seed] = label;
            while (head < tail)
            {
                int cur = queue[head++];
                int cx = cur % Width, cz = cur / Width;
                for (int k = 0; k < 8; k++)
                {
                    int nx = cx + dx[k], nz = cz + dz[k];
                    if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth) continue;
                    int nb = nz * Width + nx;
                    if (component[nb] != 0 || !Step(cur, nb, k)) continue;
                    component[nb] = label;
                    queue[tail++] = nb;
                }
            }
        }
    }

    /// <summary>Whether an agent moves from a cell to its neighbour in direction k (diagonals may not cut corners).</summary>
    private bool Step(int cur, int nb, int k)
    {
        if (k < 4) return Joined(cur, nb, Cell);
        int cx = cur % Width, cz = cur / Width, nx = nb % Width, nz = nb / Width;
        return Joined(cur, nb, Cell * 1.41421356f) && Joined(cur, cz * Width + nx, Cell) && Joined(cur, nz * Width + cx, Cell);
    }

    /// <summary>The cell of the given group nearest (horizontally) to p, searched in growing rings; −1 if the group is empty.</summary>
    public int NearestInComponent(Vec3 p, int group)
    {
        int cx = Math.Clamp((int)MathF.Floor((p.X - MinX) / Cell), 0, Width - 1);
        int cz = Math.Clamp((int)MathF.Floor((p.Z - MinZ) / Cell), 0, Depth - 1);
        int best = -1;
        float bestD = float.PositiveInfinity;
        int maxRing = Math.Max(Width, Depth);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            for (int iz = cz - ring; iz <= cz + ring; iz++)
            {
                if (iz < 0 || iz >= Depth) continue;
                bool edgeRow = iz == cz - ring || iz == cz + ring;
                for (int ix = cx - ring; ix <= cx + ring; ix += edgeRow || ring == 0 ? 1 : 2 * ring)
                {
                    if (ix < 0 || ix >= Width) continue;
                    int i = iz * Width + ix;
                    if (component[i] != group) continue;
                    Vec3 q = ClosestPointIn(i, p);
                    float d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = i;
                    }
                }
            }
            if (best >= 0 && (ring - 1) * Cell > MathF.Sqrt(bestD)) break;
        }
        return best;
    }

    /// <summary>The group number of a cell (0 for unwalkable).</summary>
    public int ComponentOf(int cell) => component[cell];
}
