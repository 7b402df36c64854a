using Walkthrough.Core.Mathematics;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Platform.Navigation;

/// <summary>
/// A baked walkable surface over the xz plane. Its words, each meaning one thing here: a <em>cell</em> is one square
/// of the grid, <see cref="CellSize"/> metres a side; a <em>column</em> is the index of a cell (iz × <see cref="Width"/>
/// + ix) and everything stacked over it; a <em>node</em> is one walkable level found in a column (a floor under a
/// ceiling, a gallery above a hall, a roof: numbered column by column, lowest first) with its height, normal and
/// the free height above it; a <em>region</em> is a set of nodes that reach each other; a <em>rectangle</em> is a
/// block of nodes that paths search as one. A node links to at most one node in each of its eight neighbouring
/// columns, the one an agent steps to (within the step height and slope). Paths search the coarser graph of
/// rectangles and pull the path taut through the doorways between them; line tests walk the nodes the segment
/// crosses. Queries reuse scratch arrays and allocate nothing.
/// </summary>
internal sealed partial class NavGrid
{
    private const int MaxColumns = 1 << 21;

    /// <summary>How far past its cell's edges an obstacle still counts in the cell's column, metres (well above float error at a few km).</summary>
    private const float FootprintMargin = 2e-3f;
    private static readonly int[] dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] dz = [0, 0, 1, -1, 1, -1, 1, -1];

    /// <summary>The direction opposite to each of the eight.</summary>
    private static readonly int[] opposite = [1, 0, 3, 2, 7, 6, 5, 4];

    private readonly int[] columnFirst;
    private readonly int[] nodeColumn;
    private readonly float[] height;
    private readonly Vec3[] normal;
    private readonly float[] ceiling;
    private readonly bool[] walkable;
    private readonly int[] links;
    private readonly int[] region;
    private readonly float[] slope;
    private readonly float stepHeight;
    private readonly float maxSlopeTan;

    private NavGrid(NavMeshSurface owner, float cellSize, float minX, float minZ, int width, int depth, int[] columnFirst, float[] height, Vec3[] normal, float[] ceiling)
    {
        Owner = owner;
        CellSize = cellSize;
        MinX = minX;
        MinZ = minZ;
        Width = width;
        Depth = depth;
        this.columnFirst = columnFirst;
        this.height = height;
        this.normal = normal;
        this.ceiling = ceiling;
        int n = height.Length;
        NodeCount = n;
        nodeColumn = new int[n];
        for (int c = 0; c < width * depth; c++)
            for (int i = columnFirst[c]; i < columnFirst[c + 1]; i++) nodeColumn[i] = c;
        walkable = new bool[n];
        links = new int[n * 8];
        region = new int[n];
        stepHeight = MathF.Max(0f, owner.StepHeight);
        maxSlopeTan = MathF.Tan(Math.Clamp(owner.MaxSlope, 0f, 89f) * Rotation.DegToRad);
        slope = new float[n];
        for (int i = 0; i < n; i++)
        {
            float ny = Math.Clamp(normal[i].Y, 1e-3f, 1f);
            slope[i] = MathF.Min(maxSlopeTan, MathF.Sqrt(MathF.Max(0f, 1f - ny * ny)) / ny);
        }
        ReachAbove = MathF.Max(0f, owner.AgentHeight) + 0.5f;
        ReachBelow = MathF.Max(0.5f, stepHeight + 0.2f);
    }

    /// <summary>The surface this grid was baked for.</summary>
    public NavMeshSurface Owner { get; }

    /// <summary>Edge length of a cell, metres.</summary>
    public float CellSize { get; }

    /// <summary>World x of the grid's low-x edge, metres.</summary>
    public float MinX { get; }

    /// <summary>World z of the grid's low-z edge, metres.</summary>
    public float MinZ { get; }

    /// <summary>Cells along x.</summary>
    public int Width { get; }

    /// <summary>Cells along z.</summary>
    public int Depth { get; }

    /// <summary>Nodes an agent may stand on.</summary>
    public int WalkableNodeCount { get; private set; }

    /// <summary>Levels found in all columns, walkable or not after the agent's radius is kept from edges.</summary>
    public int NodeCount { get; }

    /// <summary>How far above a node's top a point may be and still count as on it (an agent's pivot anywhere up its height), metres.</summary>
    public float ReachAbove { get; }

    /// <summary>How far below a node's top a point may be and still count as on it, metres.</summary>
    public float ReachBelow { get; }

    private bool WithinReach(float dy) => dy <= ReachAbove && dy >= -ReachBelow;

    public bool IsWalkable(int node) => walkable[node];

    /// <summary>Height of node <paramref name="i"/>'s walkable top at world (x, z), following its slope.</summary>
    public float HeightAt(int i, float x, float z)
    {
        Vec3 n = normal[i];
        ColumnCenter(i, out float cx, out float cz);
        return n.Y > 1e-3f ? height[i] - (n.X * (x - cx) + n.Z * (z - cz)) / n.Y : height[i];
    }

    public Vec3 NormalOf(int i) => normal[i];

    /// <summary>Free height above node i up to the next solid (infinite under open sky), metres.</summary>
    public float HeadroomOf(int i) => ceiling[i] - height[i];

    /// <summary>The region (nodes that reach each other) node i belongs to: 1, 2, …; 0 for unwalkable nodes.</summary>
    public int RegionOf(int i) => region[i];

    /// <summary>The neighbour an agent steps to from node i in direction k (0–3 along the axes, 4–7 diagonal), or −1.</summary>
    public int Link(int i, int k) => links[i * 8 + k];

    /// <summary>World x and z of the centre of node i's column.</summary>
    public void ColumnCenter(int i, out float x, out float z)
    {
        int c = nodeColumn[i];
        x = MinX + (c % Width + 0.5f) * CellSize;
        z = MinZ + (c / Width + 0.5f) * CellSize;
    }

    /// <summary>Node i's top at the centre of its column.</summary>
    public Vec3 NodePoint(int i)
    {
        ColumnCenter(i, out float x, out float z);
        return new Vec3(x, height[i], z);
    }

    /// <summary>The column under world (x, z), or −1 outside the grid.</summary>
    private int ColumnAt(float x, float z)
    {
        int ix = (int)MathF.Floor((x - MinX) / CellSize);
        int iz = (int)MathF.Floor((z - MinZ) / CellSize);
        return ix >= 0 && iz >= 0 && ix < Width && iz < Depth ? iz * Width + ix : -1;
    }

    /// <summary>
    /// The walkable node nearest to <paramref name="p"/> within <paramref name="maxDistance"/> metres horizontally whose
    /// top lies at most <see cref="ReachAbove"/> below p or <see cref="ReachBelow"/> above it; −1 if none. Of several
    /// levels in reach the one nearest in height wins.
    /// </summary>
    public int Nearest(Vec3 p, float maxDistance)
    {
        int at = ColumnAt(p.X, p.Z);
        if (at >= 0)
        {
            int here = NearestInColumn(at, p, out _);
            if (here >= 0) return here;
        }
        int cx = (int)MathF.Floor((p.X - MinX) / CellSize);
        int cz = (int)MathF.Floor((p.Z - MinZ) / CellSize);
        int rings = (int)MathF.Ceiling(maxDistance / CellSize);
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
                    int i = NearestInColumn(iz * Width + ix, p, out float d);
                    if (i >= 0 && d < bestD)
                    {
                        bestD = d;
                        best = i;
                    }
                }
            }
            // A hit in this ring can still be beaten by the next ring only by less than a cell.
            if (best >= 0 && ring * CellSize > MathF.Sqrt(bestD) + CellSize) break;
        }
        return best;
    }

    /// <summary>The walkable level of a column in reach of p that is nearest in height; <paramref name="score"/> is its weighted squared distance.</summary>
    private int NearestInColumn(int column, Vec3 p, out float score)
    {
        int best = -1;
        score = float.PositiveInfinity;
        for (int i = columnFirst[column]; i < columnFirst[column + 1]; i++)
        {
            if (!walkable[i]) continue;
            Vec3 q = ClosestPointIn(i, p);
            float dy = q.Y - p.Y;
            if (!WithinReach(-dy)) continue;
            float d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z) + 0.01f * dy * dy;
            if (d < score)
            {
                score = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The point of node i's top nearest to p (horizontally clamped into its cell).</summary>
    public Vec3 ClosestPointIn(int i, Vec3 p)
    {
        int c = nodeColumn[i];
        float x0 = MinX + c % Width * CellSize, z0 = MinZ + c / Width * CellSize;
        const float slack = 1e-4f;
        float x = p.X < x0 - slack ? x0 : p.X > x0 + CellSize + slack ? x0 + CellSize : p.X;
        float z = p.Z < z0 - slack ? z0 : p.Z > z0 + CellSize + slack ? z0 + CellSize : p.Z;
        return new Vec3(x, HeightAt(i, x, z), z);
    }

    /// <summary>
    /// Bakes the surface of <paramref name="owner"/> from the physics world's colliders; null (after one log line) when
    /// there is nothing walkable.
    /// </summary>
    public static NavGrid? Bake(NavMeshSurface owner, PhysicsWorld physics)
    {
        Core.Logging.Log log = owner.Log;
        float cellSize = owner.CellSize;
        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
        {
            log.Warning($"NavMeshSurface on '{owner.SceneObject.Path}': cell size {cellSize} is not a positive number; 0.2 m is used.");
            cellSize = 0.2f;
        }
        physics.SyncIfStale();
        bool any = false;
        Vec3 min = default, max = default;
        IReadOnlyList<Collider> colliders = physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (!Obstacle(owner, c) || !WalksOn(owner, c) || !physics.TryGetGeometry(c, out ColliderGeometry solid)) continue;
            min = any ? Lower(min, solid.BoundsMin) : solid.BoundsMin;
            max = any ? Higher(max, solid.BoundsMax) : solid.BoundsMax;
            any = true;
        }
        if (!any)
        {
            log.Warning($"NavMeshSurface on '{owner.SceneObject.Path}' found no colliders to walk on; nothing is walkable and agents stay where they are.");
            return null;
        }
        float sizeX = max.X - min.X, sizeZ = max.Z - min.Z;
        while ((long)Math.Ceiling(sizeX / cellSize) * (long)Math.Ceiling(sizeZ / cellSize) > MaxColumns)
        {
            float larger = cellSize * 1.5f;
            log.Warning($"NavMeshSurface on '{owner.SceneObject.Path}': {sizeX:F0} × {sizeZ:F0} m at {cellSize} m cells is too many cells; {larger:F2} m cells are used.");
            cellSize = larger;
        }
        int width = Math.Max(1, (int)MathF.Ceiling(sizeX / cellSize));
        int depth = Math.Max(1, (int)MathF.Ceiling(sizeZ / cellSize));
        var field = new NavHeightfield(cellSize, min.X, min.Z, 0, 0, width, depth, FootprintMargin, owner.MaxSlope, owner.StepHeight);
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (Obstacle(owner, c) && physics.TryGetGeometry(c, out ColliderGeometry solid)) field.Add(in solid, WalksOn(owner, c));
        }
        NavGrid grid = FromField(owner, field, cellSize, min.X, min.Z, width, depth);
        grid.Erode(MathF.Max(0f, owner.AgentRadius));
        grid.Link();
        grid.LabelRegions();
        grid.BuildRectangles();
        if (grid.WalkableNodeCount == 0)
            log.Warning($"NavMeshSurface on '{owner.SceneObject.Path}': nothing is walkable for an agent of radius {owner.AgentRadius} m and height {owner.AgentHeight} m; agents stay where they are.");
        return grid;
    }

    /// <summary>Whether a collider blocks the surface: solid, on the mask, active and staying put (it is in the world when it has a solid).</summary>
    private static bool Obstacle(NavMeshSurface owner, Collider c) =>
        !c.IsTrigger && (owner.LayerMask & (1 << c.SceneObject.Layer)) != 0 && c.StaysPut && c.SceneObject.ActiveInHierarchy && c.Enabled;

    // The corners of the box around two boxes, each coordinate picked as the physics library picks it (so the grid
    // lies where it always has, to the bit).
    private static Vec3 Lower(Vec3 a, Vec3 b) => new(a.X < b.X ? a.X : b.X, a.Y < b.Y ? a.Y : b.Y, a.Z < b.Z ? a.Z : b.Z);

    private static Vec3 Higher(Vec3 a, Vec3 b) => new(a.X > b.X ? a.X : b.X, a.Y > b.Y ? a.Y : b.Y, a.Z > b.Z ? a.Z : b.Z);

    private static bool WalksOn(NavMeshSurface owner, Collider c) =>
        owner.CollectObjects == NavMeshCollectObjects.All || c.Transform.IsChildOf(owner.Transform);

    /// <summary>
    /// One node for every walkable span top with at least the agent's height free above it up to the next span of
    /// its column, lowest first in each column.
    /// </summary>
    private static NavGrid FromField(NavMeshSurface owner, NavHeightfield field, float cellSize, float minX, float minZ, int width, int depth)
    {
        float clearance = MathF.Max(0.05f, owner.AgentHeight);
        int columns = width * depth;
        var first = new int[columns + 1];
        var heights = new List<float>();
        var normals = new List<Vec3>();
        var ceilings = new List<float>();
        for (int c = 0; c < columns; c++)
        {
            first[c] = heights.Count;
            float x = minX + (c % width + 0.5f) * cellSize, z = minZ + (c / width + 0.5f) * cellSize;
            for (int s = field.First(c); s >= 0; s = field.Next(s))
            {
                if (!field.TopWalkable(s)) continue;
                int above = field.Next(s);
                float roof = above >= 0 ? field.Bottom(above) : float.PositiveInfinity;
                if (roof - field.Top(s) < clearance) continue;
                float y = field.TopHeightAt(s, x, z);
                if (!float.IsFinite(y) || y > field.Top(s) + 1e-3f) y = field.Top(s);
                heights.Add(y);
                normals.Add(field.TopNormal(s));
                ceilings.Add(roof);
            }
        }
        first[columns] = heights.Count;
        return new NavGrid(owner, cellSize, minX, minZ, width, depth, first, heights.ToArray(), normals.ToArray(), ceilings.ToArray());
    }

    /// <summary>
    /// The level of column (ix, iz) that an agent on node <paramref name="from"/> reaches over
    /// <paramref name="distance"/> metres, or −1 (also off the grid). A neighbour is stepped to directly within the
    /// step height plus the rise of the slope of either level over that distance (so a flat floor beside a low wall has
    /// only the step height). Farther columns (<paramref name="farther"/>) are reached over the steps between, so
    /// they allow the rise of the steepest walkable slope: a stair counts as the slope it makes.
    /// </summary>
    private int LevelNear(int ix, int iz, int from, float distance, bool walkableOnly, bool farther = false)
    {
        if (ix < 0 || iz < 0 || ix >= Width || iz >= Depth) return -1;
        int c = iz * Width + ix;
        float h = height[from];
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int i = columnFirst[c]; i < columnFirst[c + 1]; i++)
        {
            if (walkableOnly && !walkable[i]) continue;
            float d = MathF.Abs(height[i] - h);
            float rise = farther ? maxSlopeTan : MathF.Max(slope[i], slope[from]);
            if (d <= stepHeight + distance * rise && d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// Keeps only the levels with a level to step to in every column closer than <paramref name="radius"/> (so an agent
    /// of that radius keeps clear of walls, drops and the grid's edge).
    /// </summary>
    private void Erode(float radius)
    {
        int reach = (int)MathF.Ceiling(radius / CellSize + 0.5f);
        int count = 0;
        for (int i = 0; i < NodeCount; i++)
        {
            int c = nodeColumn[i], ix = c % Width, iz = c / Width;
            bool ok = true;
            for (int oz = -reach; ok && oz <= reach; oz++)
            {
                for (int ox = -reach; ok && ox <= reach; ox++)
                {
                    float d = MathF.Sqrt(ox * ox + oz * oz) * CellSize;
                    if (d >= radius + 0.5f * CellSize || (ox == 0 && oz == 0)) continue;
                    ok = LevelNear(ix + ox, iz + oz, i, d, walkableOnly: false, farther: true) >= 0;
                }
            }
            walkable[i] = ok;
            if (ok) count++;
        }
        WalkableNodeCount = count;
    }

    /// <summary>Links each walkable node to the walkable level it steps to in each direction (diagonals may not cut corners).</summary>
    private void Link()
    {
        Array.Fill(links, -1);
        for (int i = 0; i < NodeCount; i++)
        {
            if (!walkable[i]) continue;
            int c = nodeColumn[i], ix = c % Width, iz = c / Width;
            for (int k = 0; k < 4; k++) links[i * 8 + k] = LevelNear(ix + dx[k], iz + dz[k], i, CellSize, walkableOnly: true);
        }
        for (int i = 0; i < NodeCount; i++)
        {
            if (!walkable[i]) continue;
            int c = nodeColumn[i], ix = c % Width, iz = c / Width;
            for (int k = 4; k < 8; k++)
            {
                int nb = LevelNear(ix + dx[k], iz + dz[k], i, CellSize * 1.41421356f, walkableOnly: true);
                int sideX = links[i * 8 + (dx[k] > 0 ? 0 : 1)], sideZ = links[i * 8 + (dz[k] > 0 ? 2 : 3)];
                links[i * 8 + k] = nb >= 0 && sideX >= 0 && sideZ >= 0 ? nb : -1;
            }
        }
        // A link holds both ways: an agent that steps from a to b steps back from b to a.
        for (int i = 0; i < NodeCount; i++)
        {
            for (int k = 0; k < 8; k++)
            {
                int nb = links[i * 8 + k];
                if (nb >= 0 && links[nb * 8 + opposite[k]] != i) links[i * 8 + k] = -1;
            }
        }
    }

    /// <summary>Numbers the regions, the sets of nodes that reach each other (1, 2, …; 0 for unwalkable nodes).</summary>
    private void LabelRegions()
    {
        int label = 0;
        var queue = new int[Math.Max(1, NodeCount)];
        for (int seed = 0; seed < NodeCount; seed++)
        {
            if (!walkable[seed] || region[seed] != 0) continue;
            label++;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            region[seed] = label;
            while (head < tail)
            {
                int cur = queue[head++];
                for (int k = 0; k < 8; k++)
                {
                    int nb = links[cur * 8 + k];
                    if (nb < 0 || region[nb] != 0) continue;
                    region[nb] = label;
                    queue[tail++] = nb;
                }
            }
        }
    }
}
