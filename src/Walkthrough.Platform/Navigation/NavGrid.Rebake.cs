using Walkthrough.Platform.Physics;

namespace Walkthrough.Platform.Navigation;

/// <summary>
/// A local re-bake: the columns under a box are rasterised again from the colliders' solids that reach them (so a
/// door that swung, or any obstacle that moved, is where it is now), their levels replace the old ones, the nodes
/// near enough to feel the change are eroded and linked again, the rectangles that held any of them are cut again,
/// and then the portals and regions of the whole grid are found again (<see cref="FinishRebake"/>). What the columns hold afterwards is what a whole bake would give
/// them: a column's spans depend only on the solids that reach it, added in the same order. Once its buffers have
/// grown to the largest window, a re-bake allocates nothing.
/// </summary>
internal sealed partial class NavGrid
{
    /// <summary>A triangle mesh with more triangles than this is read through buckets in a local re-bake.</summary>
    private const int BucketedTriangles = 512;

    private static readonly Comparison<ColliderGeometry> bakeOrder = static (a, b) => a.Collider!.WorldIndex.CompareTo(b.Collider!.WorldIndex);

    private NavHeightfield? window;
    private readonly List<ColliderGeometry> solids = new();
    private readonly Dictionary<Collider, MeshBuckets> buckets = new();
    private readonly List<int> nearTriangles = new();
    private readonly Levels windowLevels = new();
    private int[] windowColumnFirst = [];

    /// <summary>Whether a re-bake changed the nodes since the regions and rectangles were last found.</summary>
    public bool TopologyStale { get; private set; }

    /// <summary>
    /// Re-bakes the columns under the box from <paramref name="min"/> to <paramref name="max"/> (only x and z count)
    /// from the colliders as they are now; false when the box lies outside the grid. Call <see cref="FinishRebake"/>
    /// before the grid is searched again.
    /// </summary>
    public bool Rebake(PhysicsWorld physics, Vec3 min, Vec3 max)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor((min.X - FootprintMargin - MinX) / CellSize));
        int iz0 = Math.Max(0, (int)MathF.Floor((min.Z - FootprintMargin - MinZ) / CellSize));
        int ix1 = Math.Min(Width - 1, (int)MathF.Floor((max.X + FootprintMargin - MinX) / CellSize));
        int iz1 = Math.Min(Depth - 1, (int)MathF.Floor((max.Z + FootprintMargin - MinZ) / CellSize));
        if (ix0 > ix1 || iz0 > iz1 || !float.IsFinite(min.X + min.Z + max.X + max.Z)) return false;
        int w = ix1 - ix0 + 1, d = iz1 - iz0 + 1;

        // The window's columns from every solid that reaches them, in the order the whole bake adds them.
        window ??= new NavHeightfield(CellSize, MinX, MinZ, ix0, iz0, w, d, FootprintMargin, bakedMaxSlope, stepHeight);
        window.Reset(ix0, iz0, w, d);
        var lo = new Vec3(MinX + ix0 * CellSize - FootprintMargin, float.MinValue / 4f, MinZ + iz0 * CellSize - FootprintMargin);
        var hi = new Vec3(MinX + (ix1 + 1) * CellSize + FootprintMargin, float.MaxValue / 4f, MinZ + (iz1 + 1) * CellSize + FootprintMargin);
        physics.GetGeometry(lo, hi, solids);
        solids.Sort(bakeOrder);
        for (int i = 0; i < solids.Count; i++)
        {
            ColliderGeometry solid = solids[i];
            Collider c = solid.Collider!;
            if (!Obstacle(Owner, c)) continue;
            if (solid.Shape != ColliderShape.TriangleMesh || solid.TriangleCount <= BucketedTriangles)
            {
                window.Add(in solid, WalksOn(Owner, c));
                continue;
            }
            if (!buckets.TryGetValue(c, out MeshBuckets? near) || !near.Matches(in solid)) buckets[c] = near = new MeshBuckets(in solid);
            near.Query(lo.X, lo.Z, hi.X, hi.Z, nearTriangles);
            window.AddTriangles(in solid, WalksOn(Owner, c), nearTriangles);
        }
        solids.Clear();

        // The window's new levels, column by column.
        windowLevels.Clear();
        if (windowColumnFirst.Length < w * d + 1) windowColumnFirst = new int[Math.Max(w * d + 1, windowColumnFirst.Length * 2)];
        for (int j = 0; j < w * d; j++)
        {
            windowColumnFirst[j] = windowLevels.Count;
            int ix = ix0 + j % w, iz = iz0 + j / w;
            windowLevels.AddColumn(window, j, MinX + (ix + 0.5f) * CellSize, MinZ + (iz + 0.5f) * CellSize, bakedFreeHeight);
        }
        windowColumnFirst[w * d] = windowLevels.Count;
        for (int j = 0; j < w * d; j++)
            SetColumn((iz0 + j / w) * Width + ix0 + j % w, windowColumnFirst[j], windowColumnFirst[j + 1] - windowColumnFirst[j]);

        // Erosion reaches its radius beyond the new levels, links one column beyond that.
        int reach = ErosionReach(bakedRadius);
        int ex0 = Math.Max(0, ix0 - reach), ez0 = Math.Max(0, iz0 - reach), ex1 = Math.Min(Width - 1, ix1 + reach), ez1 = Math.Min(Depth - 1, iz1 + reach);
        for (int iz = ez0; iz <= ez1; iz++)
        {
            for (int ix = ex0; ix <= ex1; ix++)
            {
                int c = iz * Width + ix;
                for (int i = columnFirst[c], end = ColumnEnd(c); i < end; i++)
                {
                    bool stands = Stands(i, bakedRadius);
                    if (stands != walkable[i]) WalkableNodeCount += stands ? 1 : -1;
                    walkable[i] = stands;
                }
            }
        }
        int lx0 = Math.Max(0, ex0 - 1), lz0 = Math.Max(0, ez0 - 1), lx1 = Math.Min(Width - 1, ex1 + 1), lz1 = Math.Min(Depth - 1, ez1 + 1);
        Link(lx0, lz0, lx1, lz1);
        Changed(lx0, lz0, lx1, lz1);
        RebuildRectangles(lx0, lz0, lx1, lz1);
        TopologyStale = true;
        return true;
    }

    /// <summary>Cuts the rectangles of the re-baked ground again and finds the portals and regions after re-bakes.</summary>
    public void FinishRebake()
    {
        if (!TopologyStale) return;
        TopologyStale = false;
        FinishRectangles(whole: false);
        clearance = null;
    }

    /// <summary>
    /// Puts the <paramref name="count"/> levels of the window's scratch from <paramref name="first"/> on into column
    /// <paramref name="c"/>: into its own slots when they are enough, else into new slots at the end (its old slots die).
    /// The new nodes are not walkable until eroded.
    /// </summary>
    private void SetColumn(int c, int first, int count)
    {
        int at = columnFirst[c], room = columnRoom[c];
        for (int i = at; i < at + room; i++) Kill(i);
        if (count > room)
        {
            at = NodeCount;
            room = count;
            GrowNodes(NodeCount + count);
            NodeCount += count;
        }
        for (int k = 0; k < count; k++)
        {
            int i = at + k;
            nodeColumn[i] = c;
            height[i] = windowLevels.Heights[first + k];
            normal[i] = windowLevels.Normals[first + k];
            ceiling[i] = windowLevels.Ceilings[first + k];
            slope[i] = SlopeOf(normal[i]);
        }
        columnFirst[c] = at;
        columnCount[c] = count;
        columnRoom[c] = room;
    }

    /// <summary>Makes slot i dead: no column, not walkable, no links, no rectangle (the one it was in is cut again).</summary>
    private void Kill(int i)
    {
        if (walkable[i]) WalkableNodeCount--;
        nodeColumn[i] = -1;
        walkable[i] = false;
        for (int k = 0; k < 8; k++) links[i * 8 + k] = -1;
        if (rectOf[i] < 0) return;
        staleRects.Add(rectOf[i]);
        rectOf[i] = -1;
    }

    /// <summary>Grows the node arrays to hold at least <paramref name="slots"/> nodes (doubling, so growth is rare).</summary>
    private void GrowNodes(int slots)
    {
        if (slots <= height.Length) return;
        int size = Math.Max(slots, height.Length * 2);
        Array.Resize(ref nodeColumn, size);
        Array.Resize(ref height, size);
        Array.Resize(ref normal, size);
        Array.Resize(ref ceiling, size);
        Array.Resize(ref walkable, size);
        Array.Resize(ref links, size * 8);
        Array.Resize(ref slope, size);
    }
}
