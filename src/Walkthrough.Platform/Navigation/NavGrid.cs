using Walkthrough.Core.Mathematics;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Platform.Navigation;

/// <summary>
/// A baked walkable surface over the xz plane. Its words, each meaning one thing here: a <em>cell</em> is one square
/// of the grid, <see cref="CellSize"/> metres a side; a <em>column</em> is the index of a cell (iz × <see cref="Width"/>
/// + ix) and everything stacked over it; a <em>node</em> is one walkable level found in a column (a floor under a
/// ceiling, a gallery above a hall, a roof: numbered column by column, lowest first) with its height, normal and
/// the free height above it; a <em>region</em> is a set of nodes that reach each other; a <em>rectangle</em> is a
/// block of nodes that paths search as one; a <em>room</em> is a part of a region bounded by walls, doorways and
/// stairs (<c>NavGrid.Rooms.cs</c>). A node links to at most one node in each of its eight neighbouring
/// columns, the one an agent steps to (within the step height and slope). Paths search the crossing points of the
/// portals between rectangles (guided by landmarks found in slices after a bake) and pull the path taut through the
/// portals crossed; line tests walk the nodes the segment crosses. Queries reuse scratch arrays and allocate nothing.
/// </summary>
internal sealed partial class NavGrid
{
    internal const int MaxColumns = 1 << 21;

    /// <summary>How far past its cell's edges an obstacle still counts in the cell's column, metres (well above float error at a few km).</summary>
    private const float FootprintMargin = 2e-3f;
    private static readonly int[] dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] dz = [0, 0, 1, -1, 1, -1, 1, -1];

    /// <summary>The direction opposite to each of the eight.</summary>
    private static readonly int[] opposite = [1, 0, 3, 2, 7, 6, 5, 4];

    // Per column: its first node, how many levels it has (lowest first, from the first node on) and how many node
    // slots it holds there. A local re-bake writes a column's new levels into its slots, or, when there are more of
    // them, into new slots at the end; slots no column uses are dead (no column, not walkable, no links), so the
    // nodes of every other column keep their numbers.
    private readonly int[] columnFirst;
    private readonly int[] columnCount;
    private readonly int[] columnRoom;
    private int[] nodeColumn;
    private float[] height;
    private Vec3[] normal;
    private float[] ceiling;
    private bool[] walkable;
    private int[] links;
    private float[] slope;
    private readonly float stepHeight;
    private readonly float maxSlopeTan;

    // The owner's settings as they were at the bake, which a local re-bake keeps to.
    private readonly float bakedMaxSlope;
    private readonly float bakedRadius;
    private readonly float bakedFreeHeight;

    private NavGrid(NavMeshSurface owner, float cellSize, float minX, float minZ, int width, int depth, int[] first, float[] height, Vec3[] normal, float[] ceiling)
    {
        Owner = owner;
        CellSize = cellSize;
        MinX = minX;
        MinZ = minZ;
        Width = width;
        Depth = depth;
        int columns = width * depth;
        columnFirst = new int[columns];
        columnCount = new int[columns];
        columnRoom = new int[columns];
        this.height = height;
        this.normal = normal;
        this.ceiling = ceiling;
        int n = height.Length;
        NodeCount = n;
        nodeColumn = new int[n];
        for (int c = 0; c < columns; c++)
        {
            columnFirst[c] = first[c];
            columnCount[c] = columnRoom[c] = first[c + 1] - first[c];
            for (int i = first[c]; i < first[c + 1]; i++) nodeColumn[i] = c;
        }
        walkable = new bool[n];
        links = new int[n * 8];
        stepHeight = MathF.Max(0f, owner.StepHeight);
        bakedMaxSlope = owner.MaxSlope;
        bakedRadius = MathF.Max(0f, owner.AgentRadius);
        bakedFreeHeight = FreeHeight(owner);
        maxSlopeTan = MathF.Tan(Math.Clamp(owner.MaxSlope, 0f, 89f) * Rotation.DegToRad);
        slope = new float[n];
        for (int i = 0; i < n; i++) slope[i] = SlopeOf(normal[i]);
        ReachAbove = MathF.Max(0f, owner.AgentHeight) + 0.5f;
        ReachBelow = MathF.Max(0.5f, stepHeight + 0.2f);
    }

    /// <summary>The rise per metre of a level with this normal, at most that of the steepest walkable slope.</summary>
    private float SlopeOf(Vec3 n)
    {
        float ny = Math.Clamp(n.Y, 1e-3f, 1f);
        return MathF.Min(maxSlopeTan, MathF.Sqrt(MathF.Max(0f, 1f - ny * ny)) / ny);
    }

    /// <summary>The node slot after the last level of column <paramref name="c"/>.</summary>
    private int ColumnEnd(int c) => columnFirst[c] + columnCount[c];

    /// <summary>The first node of column <paramref name="c"/>; its levels are that node and the next <see cref="LevelCount"/> − 1.</summary>
    public int FirstNode(int c) => columnFirst[c];

    /// <summary>How many levels column <paramref name="c"/> has.</summary>
    public int LevelCount(int c) => columnCount[c];

    /// <summary>The surface this grid was baked for.</summary>
    public NavMeshSurface Owner { get; private set; }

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

    /// <summary>
    /// Node slots: the levels found in all columns, walkable or not after the agent's radius is kept from edges, and
    /// after a local re-bake the dead slots its columns left (neither walkable nor linked).
    /// </summary>
    public int NodeCount { get; private set; }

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
        for (int i = columnFirst[column], end = ColumnEnd(column); i < end; i++)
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
    /// The cell size, from <paramref name="cellSize"/> up by halves, at which <paramref name="sizeX"/> × <paramref name="sizeZ"/>
    /// m takes at most <see cref="MaxColumns"/> columns; <paramref name="larger"/> is the one sentence that says so
    /// when it is not the size asked for (in figures that show at any size, a model of a millimetre or of a city).
    /// </summary>
    internal static float FittingCellSize(float sizeX, float sizeZ, float cellSize, out string? larger)
    {
        float asked = cellSize;
        while ((long)Math.Ceiling(sizeX / cellSize) * (long)Math.Ceiling(sizeZ / cellSize) > MaxColumns) cellSize *= 1.5f;
        larger = cellSize == asked ? null : string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{sizeX:G6} × {sizeZ:G6} m at {asked:G6} m cells is more than {MaxColumns} cells; {cellSize:G4} m cells are used.");
        return cellSize;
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
        cellSize = FittingCellSize(sizeX, sizeZ, cellSize, out string? larger);
        if (larger != null) log.Warning($"NavMeshSurface on '{owner.SceneObject.Path}': {larger}");
        int width = Math.Max(1, (int)MathF.Ceiling(sizeX / cellSize));
        int depth = Math.Max(1, (int)MathF.Ceiling(sizeZ / cellSize));
        var field = new NavHeightfield(cellSize, min.X, min.Z, 0, 0, width, depth, FootprintMargin, owner.MaxSlope, owner.StepHeight);
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (Obstacle(owner, c) && physics.TryGetGeometry(c, out ColliderGeometry solid)) field.Add(in solid, WalksOn(owner, c));
        }
        NavGrid grid = FromField(owner, field, cellSize, min.X, min.Z, width, depth);
        grid.Erode(grid.bakedRadius);
        grid.Link();
        grid.BuildRectangles();
        grid.Inputs = InputsOf(owner, physics);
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
        int columns = width * depth;
        var first = new int[columns + 1];
        var levels = new Levels();
        for (int c = 0; c < columns; c++)
        {
            first[c] = levels.Count;
            levels.AddColumn(field, c, minX + (c % width + 0.5f) * cellSize, minZ + (c / width + 0.5f) * cellSize, FreeHeight(owner));
        }
        first[columns] = levels.Count;
        return new NavGrid(owner, cellSize, minX, minZ, width, depth, first, levels.Heights.ToArray(), levels.Normals.ToArray(), levels.Ceilings.ToArray());
    }

    /// <summary>The free height a level needs to be stood on, metres.</summary>
    private static float FreeHeight(NavMeshSurface owner) => MathF.Max(0.05f, owner.AgentHeight);

    /// <summary>The levels read from a field's columns: height, normal and the height of the solid above, lowest first.</summary>
    private sealed class Levels
    {
        public readonly List<float> Heights = new();
        public readonly List<Vec3> Normals = new();
        public readonly List<float> Ceilings = new();

        public int Count => Heights.Count;

        public void Clear()
        {
            Heights.Clear();
            Normals.Clear();
            Ceilings.Clear();
        }

        /// <summary>Adds the walkable tops of the field's column <paramref name="column"/>, whose centre is (x, z), with the clearance free above.</summary>
        public void AddColumn(NavHeightfield field, int column, float x, float z, float clearance)
        {
            for (int s = field.First(column); s >= 0; s = field.Next(s))
            {
                if (!field.TopWalkable(s)) continue;
                int above = field.Next(s);
                float roof = above >= 0 ? field.Bottom(above) : float.PositiveInfinity;
                if (roof - field.Top(s) < clearance) continue;
                float y = field.TopHeightAt(s, x, z);
                if (!float.IsFinite(y) || y > field.Top(s) + 1e-3f) y = field.Top(s);
                Heights.Add(y);
                Normals.Add(field.TopNormal(s));
                Ceilings.Add(roof);
            }
        }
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
        for (int i = columnFirst[c], end = ColumnEnd(c); i < end; i++)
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
        int count = 0;
        for (int i = 0; i < NodeCount; i++)
        {
            walkable[i] = Stands(i, radius);
            if (walkable[i]) count++;
        }
        WalkableNodeCount = count;
    }

    /// <summary>Whether node i keeps its walkability after erosion by <paramref name="radius"/>: a level to step to in every column that near.</summary>
    private bool Stands(int i, float radius)
    {
        int c = nodeColumn[i];
        if (c < 0) return false;
        int reach = ErosionReach(radius), ix = c % Width, iz = c / Width;
        for (int oz = -reach; oz <= reach; oz++)
        {
            for (int ox = -reach; ox <= reach; ox++)
            {
                float d = MathF.Sqrt(ox * ox + oz * oz) * CellSize;
                if (d >= radius + 0.5f * CellSize || (ox == 0 && oz == 0)) continue;
                if (LevelNear(ix + ox, iz + oz, i, d, walkableOnly: false, farther: true) < 0) return false;
            }
        }
        return true;
    }

    /// <summary>How many columns away erosion by <paramref name="radius"/> looks.</summary>
    private int ErosionReach(float radius) => (int)MathF.Ceiling(radius / CellSize + 0.5f);

    /// <summary>Links each walkable node to the walkable level it steps to in each direction (diagonals may not cut corners).</summary>
    private void Link() => Link(0, 0, Width - 1, Depth - 1);

    /// <summary>
    /// Links the nodes of the columns from (<paramref name="ix0"/>, <paramref name="iz0"/>) to (<paramref name="ix1"/>,
    /// <paramref name="iz1"/>) anew; the links of every other node must still hold (their columns and neighbours unchanged).
    /// </summary>
    private void Link(int ix0, int iz0, int ix1, int iz1)
    {
        for (int iz = iz0; iz <= iz1; iz++)
        {
            for (int ix = ix0; ix <= ix1; ix++)
            {
                int c = iz * Width + ix;
                for (int i = columnFirst[c], end = ColumnEnd(c); i < end; i++)
                {
                    for (int k = 0; k < 8; k++) links[i * 8 + k] = -1;
                    if (!walkable[i]) continue;
                    for (int k = 0; k < 4; k++) links[i * 8 + k] = LevelNear(ix + dx[k], iz + dz[k], i, CellSize, walkableOnly: true);
                }
            }
        }
        for (int iz = iz0; iz <= iz1; iz++)
        {
            for (int ix = ix0; ix <= ix1; ix++)
            {
                int c = iz * Width + ix;
                for (int i = columnFirst[c], end = ColumnEnd(c); i < end; i++)
                {
                    if (!walkable[i]) continue;
                    for (int k = 4; k < 8; k++)
                    {
                        int nb = LevelNear(ix + dx[k], iz + dz[k], i, CellSize * 1.41421356f, walkableOnly: true);
                        int sideX = links[i * 8 + (dx[k] > 0 ? 0 : 1)], sideZ = links[i * 8 + (dz[k] > 0 ? 2 : 3)];
                        links[i * 8 + k] = nb >= 0 && sideX >= 0 && sideZ >= 0 ? nb : -1;
                    }
                }
            }
        }
        // A link holds both ways: an agent that steps from a to b steps back from b to a.
        for (int iz = iz0; iz <= iz1; iz++)
        {
            for (int ix = ix0; ix <= ix1; ix++)
            {
                int c = iz * Width + ix;
                for (int i = columnFirst[c], end = ColumnEnd(c); i < end; i++)
                {
                    for (int k = 0; k < 8; k++)
                    {
                        int nb = links[i * 8 + k];
                        if (nb >= 0 && links[nb * 8 + opposite[k]] != i) links[i * 8 + k] = -1;
                    }
                }
            }
        }
    }
}
