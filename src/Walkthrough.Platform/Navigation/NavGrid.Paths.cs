namespace Walkthrough.Platform.Navigation;

internal sealed partial class NavGrid
{
    private const float Diagonal = 1.41421356f;
    private readonly List<int> pointCells = new();

    /// <summary>
    /// Walks the straight line over the surface from <paramref name="from"/> (on cell <paramref name="startCell"/>)
    /// towards <paramref name="to"/>. Returns true when it is cut short by an unwalkable cell, a step too high or the
    /// grid's edge; <paramref name="stop"/> is where it stopped (or the end point on the surface), with the edge's normal.
    /// </summary>
    public bool Line(Vec3 from, int startCell, Vec3 to, out Vec3 stop, out Vec3 edgeNormal, out int endCell)
    {
        float x0 = from.X, z0 = from.Z, ddx = to.X - x0, ddz = to.Z - z0;
        int ix = startCell % Width, iz = startCell / Width;
        int endIx = (int)MathF.Floor((to.X - MinX) / Cell), endIz = (int)MathF.Floor((to.Z - MinZ) / Cell);
        int stepX = ddx > 0f ? 1 : ddx < 0f ? -1 : 0;
        int stepZ = ddz > 0f ? 1 : ddz < 0f ? -1 : 0;
        float tMaxX = stepX != 0 ? (MinX + (ix + (stepX > 0 ? 1 : 0)) * Cell - x0) / ddx : float.PositiveInfinity;
        float tMaxZ = stepZ != 0 ? (MinZ + (iz + (stepZ > 0 ? 1 : 0)) * Cell - z0) / ddz : float.PositiveInfinity;
        float tDeltaX = stepX != 0 ? Cell / MathF.Abs(ddx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? Cell / MathF.Abs(ddz) : float.PositiveInfinity;
        int current = startCell;
        int guard = Width + Depth + 4;
        while (guard-- > 0)
        {
            if (ix == endIx && iz == endIz) break;
            float t;
            Vec3 n;
            if (tMaxX < tMaxZ)
            {
                t = tMaxX;
                ix += stepX;
                tMaxX += tDeltaX;
                n = new Vec3(-stepX, 0f, 0f);
            }
            else
            {
                t = tMaxZ;
                iz += stepZ;
                tMaxZ += tDeltaZ;
                n = new Vec3(0f, 0f, -stepZ);
            }
            if (t >= 1f) break;
            int next = ix >= 0 && iz >= 0 && ix < Width && iz < Depth ? iz * Width + ix : -1;
            if (next < 0 || !Joined(current, next, Cell))
            {
                float ts = MathF.Max(0f, t - 1e-4f);
                float sx = x0 + ddx * ts, sz = z0 + ddz * ts;
                stop = new Vec3(sx, HeightAt(current, sx, sz), sz);
                edgeNormal = n;
                endCell = current;
                return true;
            }
            current = next;
        }
        stop = new Vec3(to.X, HeightAt(current, to.X, to.Z), to.Z);
        edgeNormal = Vec3.Zero;
        endCell = current;
        return false;
    }

    /// <summary>
    /// Plans a path from cell <paramref name="start"/> (point <paramref name="from"/>) towards <paramref name="to"/> and
    /// fills <paramref name="corners"/> with the smoothed corners, the start and the end included. <paramref name="goal"/>
    /// is the walkable cell nearest the target, or −1 when there is none (the path then ends as close as it gets).
    /// </summary>
    public NavMeshPathStatus FindPath(Vec3 from, int start, Vec3 to, int goal, List<Vec3> corners)
    {
        corners.Clear();
        // A target the start cannot reach is replaced at once by the nearest cell it can reach; the search then
        // never has to exhaust the start's whole group to find that out.
        bool reachable = goal >= 0 && component[goal] == component[start];
        if (!reachable) goal = NearestInComponent(to, component[start]);
        int last = Search(start, goal, to, out bool reached);
        reached &= reachable;
        cellPath.Clear();
        for (int c = last; c != start; c = parent[c]) cellPath.Add(c);
        cellPath.Add(start);
        cellPath.Reverse();

        points.Clear();
        pointCells.Clear();
        points.Add(ClosestPointIn(start, from));
        pointCells.Add(start);
        for (int k = 1; k < cellPath.Count - 1; k++)
        {
            points.Add(CellPoint(cellPath[k]));
            pointCells.Add(cellPath[k]);
        }
        if (cellPath.Count > 1)
        {
            points.Add(ClosestPointIn(last, to));
            pointCells.Add(last);
        }
        else if (reached || last == goal)
        {
            points.Add(ClosestPointIn(start, to));
            pointCells.Add(start);
        }

        corners.Add(points[0]);
        int i = 0, end = points.Count - 1;
        while (i < end)
        {
            int j = i + 1;
            while (j < end && !Line(points[i], pointCells[i], points[j + 1], out _, out _, out _)) j++;
            corners.Add(points[j]);
            i = j;
        }
        return reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    /// <summary>A* from start to goal (or, with goal −1, towards the target point); returns the cell reached or the one closest to the target.</summary>
    private int Search(int start, int goal, Vec3 target, out bool reached)
    {
        if (++generation == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            generation = 1;
        }
        int gen = generation;
        heapCount = 0;
        seen[start] = gen;
        cost[start] = 0f;
        parent[start] = start;
        Push(start, Heuristic(start, target));
        int best = start;
        float bestH = float.PositiveInfinity;
        while (heapCount > 0)
        {
            int cur = Pop();
            closed[cur] = gen;
            if (cur == goal)
            {
                reached = true;
                return cur;
            }
            float h = Heuristic(cur, target);
            if (h < bestH)
            {
                bestH = h;
                best = cur;
            }
            int cx = cur % Width, cz = cur / Width;
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + dx[k], nz = cz + dz[k];
                if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth) continue;
                int nb = nz * Width + nx;
                if (closed[nb] == gen) continue;
                float d = k < 4 ? Cell : Cell * Diagonal;
                if (!Joined(cur, nb, d)) continue;
                if (k >= 4 && (!Joined(cur, cz * Width + nx, Cell) || !Joined(cur, nz * Width + cx, Cell))) continue;
                float dh = height[nb] - height[cur];
                float ng = cost[cur] + MathF.Sqrt(d * d + dh * dh);
                if (seen[nb] != gen)
                {
                    seen[nb] = gen;
                    cost[nb] = ng;
                    parent[nb] = cur;
                    Push(nb, ng + Heuristic(nb, target));
                }
                else if (ng < cost[nb])
                {
                    cost[nb] = ng;
                    parent[nb] = cur;
                    Decrease(nb, ng + Heuristic(nb, target));
                }
            }
        }
        reached = false;
        return best;
    }

    /// <summary>Octile distance in the xz plane from a cell's centre to a point, metres.</summary>
    private float Heuristic(int cell, Vec3 target)
    {
        CellCenter(cell, out float x, out float z);
        float ax = MathF.Abs(target.X - x), az = MathF.Abs(target.Z - z);
        return MathF.Max(ax, az) + (Diagonal - 1f) * MathF.Min(ax, az);
    }

    private void Push(int node, float f)
    {
        priority[node] = f;
        heap[heapCount] = node;
        heapPos[node] = heapCount;
        heapCount++;
        Up(heapCount - 1);
    }

    private void Decrease(int node, float f)
    {
        priority[node] = f;
        Up(heapPos[node]);
    }

    private int Pop()
    {
        int top = heap[0];
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapPos[heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        int node = heap[i];
        float f = priority[node];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pn = heap[p];
            if (priority[pn] <= f) break;
            heap[i] = pn;
            heapPos[pn] = i;
            i = p;
        }
        heap[i] = node;
        heapPos[node] = i;
    }

    private void Down(int i)
    {
        int node = heap[i];
        float f = priority[node];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int c = r < heapCount && priority[heap[r]] < priority[heap[l]] ? r : l;
            if (priority[heap[c]] >= f) break;
            heap[i] = heap[c];
            heapPos[heap[i]] = i;
            i = c;
        }
        heap[i] = node;
        heapPos[node] = i;
    }
}
