namespace Walkthrough.Platform.Navigation;

/// <summary>
/// Reading a baked surface as a place to walk through: how far each node is from the surface's edge, where the
/// lowest floor under a roof is, and points spread over the surface away from its walls.
/// </summary>
internal sealed partial class NavGrid
{
    private float[]? clearance;

    /// <summary>
    /// Horizontal distance from each walkable node's centre to the nearest edge of the walkable surface (a wall, a
    /// drop, the grid's edge), plus the agent's radius the bake kept from it: roughly the distance to the wall.
    /// Eight-neighbour distances from the border nodes; 0 for nodes that are not walkable.
    /// </summary>
    private float[] Clearance()
    {
        if (clearance != null) return clearance;
        var d = new float[NodeCount];
        var queue = new PriorityQueue<int, float>();
        float radius = MathF.Max(0f, Owner.AgentRadius);
        for (int i = 0; i < NodeCount; i++)
        {
            d[i] = float.PositiveInfinity;
            if (!walkable[i]) { d[i] = 0f; continue; }
            bool border = false;
            for (int k = 0; k < 8 && !border; k++) border = links[i * 8 + k] < 0;
            if (!border) continue;
            d[i] = 0.5f * CellSize;
            queue.Enqueue(i, d[i]);
        }
        while (queue.TryDequeue(out int cur, out float dc))
        {
            if (dc > d[cur]) continue;
            for (int k = 0; k < 8; k++)
            {
                int nb = links[cur * 8 + k];
                if (nb < 0) continue;
                float nd = dc + (k < 4 ? CellSize : CellSize * 1.41421356f);
                if (nd >= d[nb]) continue;
                d[nb] = nd;
                queue.Enqueue(nb, nd);
            }
        }
        for (int i = 0; i < NodeCount; i++)
            if (walkable[i]) d[i] = float.IsFinite(d[i]) ? d[i] + radius : radius;
        clearance = d;
        return d;
    }

    /// <summary>
    /// The walkable node a person let go at <paramref name="p"/> lands on: of the nodes within <paramref name="radius"/>
    /// across whose top is at most a step above p and at most <paramref name="drop"/> below it, the highest (the
    /// nearest across of equal ones); −1 when there is none. A top above p counts only when p is inside what it stands
    /// on, not in the room under it: a point just under a ceiling lands on the floor below, not on the roof.
    /// </summary>
    public int Landing(Vec3 p, float drop, float radius)
    {
        int x0 = Math.Max(0, (int)MathF.Floor((p.X - radius - MinX) / CellSize)), x1 = Math.Min(Width - 1, (int)MathF.Floor((p.X + radius - MinX) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((p.Z - radius - MinZ) / CellSize)), z1 = Math.Min(Depth - 1, (int)MathF.Floor((p.Z + radius - MinZ) / CellSize));
        int best = -1;
        float bestTop = float.NegativeInfinity, bestAcross = float.PositiveInfinity;
        for (int iz = z0; iz <= z1; iz++)
        {
            for (int ix = x0; ix <= x1; ix++)
            {
                int column = iz * Width + ix;
                for (int i = columnFirst[column]; i < columnFirst[column + 1]; i++)
                {
                    if (!walkable[i]) continue;
                    Vec3 q = ClosestPointIn(i, p);
                    float across = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
                    if (across > radius * radius || q.Y > p.Y + stepHeight || q.Y < p.Y - drop) continue;
                    if (q.Y > p.Y && UnderTheSolidOf(column, i, p.Y)) continue;
                    if (q.Y > bestTop + 1e-3f || (q.Y > bestTop - 1e-3f && across < bestAcross))
                    {
                        best = i;
                        bestTop = q.Y;
                        bestAcross = across;
                    }
                }
            }
        }
        return best;
    }

    /// <summary>Whether height <paramref name="y"/> lies in the free space of a node of <paramref name="column"/> whose ceiling is at or under node <paramref name="above"/>'s top.</summary>
    private bool UnderTheSolidOf(int column, int above, float y)
    {
        for (int j = columnFirst[column]; j < columnFirst[column + 1]; j++)
            if (j != above && height[j] <= y && ceiling[j] > y && ceiling[j] <= height[above] + 1e-3f) return true;
        return false;
    }

    /// <summary>The walkable node nearest to <paramref name="p"/> over all three directions (a point far under every floor finds the floor above it); −1 when nothing is walkable.</summary>
    public int NearestAnywhere(Vec3 p)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < NodeCount; i++)
        {
            if (!walkable[i]) continue;
            float d = Vec3.DistanceSquared(ClosestPointIn(i, p), p);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>How far node i is from the nearest wall or drop, metres (see <see cref="Clearance"/>).</summary>
    public float ClearanceOf(int i) => Clearance()[i];

    /// <summary>
    /// The nodes of the lowest floor: of the walkable nodes under a roof (or all, when none is), those within a metre
    /// of the lowest; of those, the largest region whose nodes reach each other without leaving them. Empty when nothing
    /// is walkable.
    /// </summary>
    public List<int> LowestFloor()
    {
        var chosen = new List<int>();
        bool anyRoofed = false;
        for (int i = 0; i < NodeCount && !anyRoofed; i++) anyRoofed = walkable[i] && float.IsFinite(ceiling[i]);
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < NodeCount; i++)
            if (walkable[i] && (!anyRoofed || float.IsFinite(ceiling[i]))) lowest = MathF.Min(lowest, height[i]);
        if (!float.IsFinite(lowest)) return chosen;
        var inLevel = new bool[NodeCount];
        for (int i = 0; i < NodeCount; i++)
            inLevel[i] = walkable[i] && (!anyRoofed || float.IsFinite(ceiling[i])) && height[i] <= lowest + 1f;
        var floorRegion = new int[NodeCount];
        var queue = new List<int>();
        int label = 0, bestLabel = 0, bestSize = 0;
        for (int seed = 0; seed < NodeCount; seed++)
        {
            if (!inLevel[seed] || floorRegion[seed] != 0) continue;
            label++;
            queue.Clear();
            queue.Add(seed);
            floorRegion[seed] = label;
            for (int head = 0; head < queue.Count; head++)
            {
                int cur = queue[head];
                for (int k = 0; k < 8; k++)
                {
                    int nb = links[cur * 8 + k];
                    if (nb < 0 || !inLevel[nb] || floorRegion[nb] != 0) continue;
                    floorRegion[nb] = label;
                    queue.Add(nb);
                }
            }
            if (queue.Count > bestSize)
            {
                bestSize = queue.Count;
                bestLabel = label;
            }
        }
        for (int i = 0; i < NodeCount; i++)
            if (floorRegion[i] == bestLabel && bestLabel != 0) chosen.Add(i);
        return chosen;
    }

    /// <summary>
    /// Walkable nodes spread over the surface: at least <paramref name="wallDistance"/> from walls, about
    /// <paramref name="spacing"/> apart (never closer than 0.8 of it), the ones farthest from walls first, at most
    /// <paramref name="limit"/> of them; only nodes of region <paramref name="region"/> unless it is 0.
    /// </summary>
    public List<int> Spread(float wallDistance, float spacing, int limit, int region)
    {
        float[] free = Clearance();
        var candidates = new List<int>();
        // The best node of each spacing-sized square of each storey is a candidate.
        var best = new Dictionary<(int, int, int), int>();
        for (int i = 0; i < NodeCount; i++)
        {
            if (!walkable[i] || free[i] < wallDistance || (region != 0 && RegionOf(i) != region)) continue;
            ColumnCenter(i, out float x, out float z);
            var key = ((int)MathF.Floor(x / spacing), (int)MathF.Floor(z / spacing), (int)MathF.Floor(height[i] / 2.5f));
            if (!best.TryGetValue(key, out int j) || free[i] > free[j]) best[key] = i;
        }
        candidates.AddRange(best.Values);
        candidates.Sort((a, b) => free[b].CompareTo(free[a]));
        var chosen = new List<int>();
        float min = 0.8f * spacing;
        // Chosen points by square of side min: a point near another lies in its square or one of the eight around it.
        var taken = new Dictionary<(int, int), List<Vec3>>();
        foreach (int c in candidates)
        {
            if (chosen.Count >= limit) break;
            Vec3 p = NodePoint(c);
            int sx = (int)MathF.Floor(p.X / min), sz = (int)MathF.Floor(p.Z / min);
            bool near = false;
            for (int ox = -1; ox <= 1 && !near; ox++)
            {
                for (int oz = -1; oz <= 1 && !near; oz++)
                {
                    if (!taken.TryGetValue((sx + ox, sz + oz), out List<Vec3>? there)) continue;
                    foreach (Vec3 q in there)
                    {
                        if (Vec3.DistanceSquared(q, p) < min * min)
                        {
                            near = true;
                            break;
                        }
                    }
                }
            }
            if (near) continue;
            chosen.Add(c);
            if (!taken.TryGetValue((sx, sz), out List<Vec3>? list)) taken[(sx, sz)] = list = new List<Vec3>();
            list.Add(p);
        }
        return chosen;
    }
}
