namespace Walkthrough.Platform.Navigation;

/// <summary>
/// Line tests over the nodes, and paths: A* over the crossing points of the portals between rectangles, guided by
/// the straight line and the landmarks (both lower bounds of the walk still to go, so the search finds the shortest
/// way over the crossing points), then the funnel over that corridor of portals, which gives the shortest path
/// through it.
/// </summary>
internal sealed partial class NavGrid
{
    /// <summary>How far in from its ends a portal is crossed: at most a quarter of a cell, or of the portal (so a path never grazes a corner).</summary>
    private const float PortalInset = 0.25f;

    /// <summary>A line that ends this near a cell edge (on it, give or take rounding) ends before it, metres.</summary>
    private const float EndTolerance = 1e-4f;

    private SearchState[] search = [];
    private HeapEntry[] heap = [];
    private int heapCount;
    private int generation;

    private readonly List<int> corridor = new();
    private readonly List<float> corridorX = new();
    private readonly List<float> corridorZ = new();
    private readonly List<Vec3> funnelLeft = new();
    private readonly List<Vec3> funnelRight = new();
    private readonly List<int> funnelLeftNode = new();
    private readonly List<int> funnelRightNode = new();
    private readonly List<int> cornerNodes = new();

    /// <summary>
    /// The search's state of one crossing point (the last state is the end): reached at walking cost Cost from
    /// Parent, into rectangle Entered, Estimate still to go; Mark is twice the search's generation once reached, and
    /// one more once done; HeapIndex is where it waits in the heap while reached and not done.
    /// </summary>
    private struct SearchState
    {
        public float Cost, Estimate;
        public int Parent, Entered, Mark, HeapIndex;
    }

    /// <summary>A state waiting in the search's heap.</summary>
    private struct HeapEntry
    {
        public float Priority, Cost;
        public int State;

        /// <summary>The least priority first; of equal ones the farthest come, so the search runs on along one of several equally good ways.</summary>
        public readonly bool Before(in HeapEntry other) => Priority < other.Priority || (Priority == other.Priority && Cost > other.Cost);
    }

    /// <summary>Crossing points the last search was done with (for tests and diagnostics).</summary>
    public int LastSearchStates { get; private set; }

    /// <summary>The walk over the crossing points the last search found, metres; infinite when it found none (for tests and diagnostics).</summary>
    public float LastSearchCost { get; private set; }

    /// <summary>Whether the landmarks guided the last search (for tests and diagnostics).</summary>
    public bool LastSearchGuided => guided;

    /// <summary>Makes the search's arrays hold a state per crossing point and the end (grown, never shrunk: the states are told apart by generation).</summary>
    private void AllocateSearch()
    {
        int n = crossingCount + 1;
        if (search.Length >= n) return;
        search = new SearchState[Math.Max(n, search.Length * 2)];
        if (heap.Length < search.Length) heap = new HeapEntry[search.Length];
    }

    /// <summary>
    /// Walks the straight line over the surface from <paramref name="from"/> (on node <paramref name="startNode"/>)
    /// towards <paramref name="to"/>, from node to linked node. Returns true when it is cut short by a missing link
    /// (an unwalkable node, a step too high, the grid's edge); <paramref name="stop"/> is where it stopped (or the end
    /// point on the surface), with the edge's normal.
    /// </summary>
    public bool Line(Vec3 from, int startNode, Vec3 to, out Vec3 stop, out Vec3 edgeNormal, out int endNode)
    {
        float x0 = from.X, z0 = from.Z, ddx = to.X - x0, ddz = to.Z - z0;
        int column = nodeColumn[startNode];
        int ix = column % Width, iz = column / Width;
        int endIx = (int)MathF.Floor((to.X - MinX) / CellSize), endIz = (int)MathF.Floor((to.Z - MinZ) / CellSize);
        int stepX = ddx > 0f ? 1 : ddx < 0f ? -1 : 0;
        int stepZ = ddz > 0f ? 1 : ddz < 0f ? -1 : 0;
        float tMaxX = stepX != 0 ? (MinX + (ix + (stepX > 0 ? 1 : 0)) * CellSize - x0) / ddx : float.PositiveInfinity;
        float tMaxZ = stepZ != 0 ? (MinZ + (iz + (stepZ > 0 ? 1 : 0)) * CellSize - z0) / ddz : float.PositiveInfinity;
        float tDeltaX = stepX != 0 ? CellSize / MathF.Abs(ddx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? CellSize / MathF.Abs(ddz) : float.PositiveInfinity;
        float length = MathF.Sqrt(ddx * ddx + ddz * ddz);
        float tEnd = length > EndTolerance ? 1f - EndTolerance / length : 0f;
        int current = startNode;
        int guard = Width + Depth + 4;
        while (guard-- > 0)
        {
            if (ix == endIx && iz == endIz) break;
            float t;
            Vec3 n;
            int k;
            if (tMaxX < tMaxZ)
            {
                t = tMaxX;
                ix += stepX;
                tMaxX += tDeltaX;
                n = new Vec3(-stepX, 0f, 0f);
                k = stepX > 0 ? 0 : 1;
            }
            else
            {
                t = tMaxZ;
                iz += stepZ;
                tMaxZ += tDeltaZ;
                n = new Vec3(0f, 0f, -stepZ);
                k = stepZ > 0 ? 2 : 3;
            }
            if (t >= tEnd) break;
            int next = links[current * 8 + k];
            if (next < 0)
            {
                float ts = MathF.Max(0f, t - 1e-4f);
                float sx = x0 + ddx * ts, sz = z0 + ddz * ts;
                stop = new Vec3(sx, HeightAt(current, sx, sz), sz);
                edgeNormal = n;
                endNode = current;
                return true;
            }
            current = next;
        }
        stop = new Vec3(to.X, HeightAt(current, to.X, to.Z), to.Z);
        edgeNormal = Vec3.Zero;
        endNode = current;
        return false;
    }

    /// <summary>
    /// Plans a path from node <paramref name="start"/> (point <paramref name="from"/>) towards <paramref name="to"/> and
    /// fills <paramref name="corners"/> with its corners, the start and the end included. <paramref name="goal"/> is the
    /// walkable node nearest the target, or −1 when there is none; a target the start cannot reach is replaced by the
    /// nearest point it can reach (the path is then partial). <paramref name="exact"/> leaves the landmarks out (the
    /// straight line alone guides the search; the way found is as short, for comparing them).
    /// </summary>
    public NavMeshPathStatus FindPath(Vec3 from, int start, Vec3 to, int goal, List<Vec3> corners, bool exact = false)
    {
        corners.Clear();
        bool reachable = goal >= 0 && RegionOf(goal) == RegionOf(start);
        if (!reachable) goal = NearestInRegion(to, RegionOf(start));
        if (goal < 0) goal = start;
        Vec3 begin = ClosestPointIn(start, from);
        Vec3 end = ClosestPointIn(goal, to);
        corners.Add(begin);
        cornerNodes.Clear();
        cornerNodes.Add(start);
        if (!Search(rectOf[start], rectOf[goal], begin, end, exact))
            return NavMeshPathStatus.PathPartial;
        Funnel(begin, start, end, goal, corners);
        if (!Taut(corners)) PortalPoints(begin, start, end, goal, corners);
        return reachable ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    /// <summary>
    /// A* from point <paramref name="begin"/> in rectangle <paramref name="from"/> to <paramref name="end"/> in
    /// rectangle <paramref name="to"/> over the crossing points (the last state is the end point), guided by the
    /// landmarks unless <paramref name="exact"/>. Fills the corridor (directed portals: 2p + 0 crosses portal p from
    /// A into B, 2p + 1 from B into A) and where it crosses each, in order; false when the goal cannot be reached.
    /// </summary>
    private bool Search(int from, int to, Vec3 begin, Vec3 end, bool exact)
    {
        corridor.Clear();
        corridorX.Clear();
        corridorZ.Clear();
        LastSearchStates = 0;
        LastSearchCost = Distance(begin.X, begin.Z, end.X, end.Z);
        guided = false;
        if (from == to) return true;
        LastSearchCost = float.PositiveInfinity;
        int seen = NextGeneration(), done = seen + 1;
        int goal = crossingCount;
        heapCount = 0;
        float ex = end.X, ez = end.Z;
        AimAt(to, from, begin, ex, ez, !exact);
        for (int k = rectPortalFirst[from]; k < rectPortalFirst[from + 1]; k++)
        {
            for (int w = slotFirst[k]; w < slotEnd[k]; w++)
            {
                ref SearchState n = ref search[w];
                float cost = Distance(begin.X, begin.Z, crossingXZ[2 * w], crossingXZ[2 * w + 1]);
                if (n.Mark < seen || cost < n.Cost) Reach(ref n, w, cost, -1, slotBeyond[k], seen, ex, ez);
            }
        }
        while (heapCount > 0)
        {
            int state = Pop();
            ref SearchState at = ref search[state];
            at.Mark = done;
            LastSearchStates++;
            if (state == goal)
            {
                LastSearchCost = at.Cost;
                for (int d = at.Parent; d >= 0; d = search[d].Parent)
                {
                    int p = crossingPortal[d];
                    corridor.Add(2 * p + (portals[p].B == search[d].Entered ? 0 : 1));
                    corridorX.Add(crossingXZ[2 * d]);
                    corridorZ.Add(crossingXZ[2 * d + 1]);
                }
                corridor.Reverse();
                corridorX.Reverse();
                corridorZ.Reverse();
                return true;
            }
            int rect = at.Entered;
            float x = crossingXZ[2 * state], z = crossingXZ[2 * state + 1], g = at.Cost;
            if (rect == to)
            {
                ref SearchState end2 = ref search[goal];
                float cost = g + Distance(x, z, ex, ez);
                if (end2.Mark < seen || cost < end2.Cost) Reach(ref end2, goal, cost, state, -1, seen, ex, ez);
                continue;
            }
            int came = crossingPortal[state];
            for (int k = rectPortalFirst[rect], last = rectPortalFirst[rect + 1]; k < last; k++)
            {
                if (rectPortals[k] == came) continue;
                int into = slotBeyond[k];
                for (int w = slotFirst[k], stop = slotEnd[k]; w < stop; w++)
                {
                    ref SearchState n = ref search[w];
                    int mark = n.Mark;
                    if (mark == done && !reopening) continue;
                    float dx = crossingXZ[2 * w] - x, dz = crossingXZ[2 * w + 1] - z;
                    float cost = g + MathF.Sqrt(dx * dx + dz * dz);
                    if (mark >= seen && cost >= n.Cost) continue;
                    Reach(ref n, w, cost, state, into, seen, ex, ez);
                }
            }
        }
        return false;
    }

    /// <summary>The mark of a state reached in a new search (all marks forgotten when the counter runs out); one more marks a state done.</summary>
    private int NextGeneration()
    {
        if (++generation == int.MaxValue / 2)
        {
            for (int i = 0; i < search.Length; i++) search[i].Mark = 0;
            generation = 1;
        }
        return 2 * generation;
    }

    /// <summary>
    /// Reaches state w (<paramref name="n"/>) at walking cost <paramref name="cost"/> from <paramref name="parent"/>,
    /// going into rectangle <paramref name="into"/>; the caller has made sure that is cheaper than before (a state
    /// already done is taken up again only while <see cref="reopening"/>).
    /// </summary>
    private void Reach(ref SearchState n, int w, float cost, int parent, int into, int seen, float ex, float ez)
    {
        bool waiting = n.Mark == seen;
        if (n.Mark < seen) n.Estimate = w == crossingCount ? 0f : Estimate(w, ex, ez);
        else if (!waiting && !reopening) return;
        n.Mark = seen;
        n.Cost = cost;
        n.Parent = parent;
        n.Entered = into;
        var entry = new HeapEntry { Priority = cost + n.Estimate, Cost = cost, State = w };
        if (waiting)
        {
            Up(n.HeapIndex, entry);
            return;
        }
        Up(heapCount++, entry);
    }

    private static float Distance(float x0, float z0, float x1, float z1) => MathF.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0));

    /// <summary>
    /// Pulls the path taut through the corridor's portals (each as seen walking through it: its left and right end,
    /// inset) and appends the corners after the start, the end included.
    /// </summary>
    private void Funnel(Vec3 begin, int start, Vec3 end, int goal, List<Vec3> corners)
    {
        funnelLeft.Clear();
        funnelRight.Clear();
        funnelLeftNode.Clear();
        funnelRightNode.Clear();
        funnelLeft.Add(begin);
        funnelRight.Add(begin);
        funnelLeftNode.Add(start);
        funnelRightNode.Add(start);
        foreach (int d in corridor)
        {
            ref Portal portal = ref portals[d >> 1];
            bool intoB = (d & 1) == 0;
            float lo = portal.Low, hi = portal.High;
            int nodeLow = intoB ? portal.LowB : portal.LowA, nodeHigh = intoB ? portal.HighB : portal.HighA;
            float across = portal.Line;
            Vec3 low = portal.OnX ? new Vec3(across, 0f, lo) : new Vec3(lo, 0f, across);
            Vec3 high = portal.OnX ? new Vec3(across, 0f, hi) : new Vec3(hi, 0f, across);
            low.Y = HeightAt(nodeLow, low.X, low.Z);
            high.Y = HeightAt(nodeHigh, high.X, high.Z);
            // Walking +x through a portal on an x line, the high (+z) end is on the left; walking +z, the low (−x) end is.
            bool highIsLeft = portal.OnX == intoB;
            funnelLeft.Add(highIsLeft ? high : low);
            funnelRight.Add(highIsLeft ? low : high);
            funnelLeftNode.Add(highIsLeft ? nodeHigh : nodeLow);
            funnelRightNode.Add(highIsLeft ? nodeLow : nodeHigh);
        }
        funnelLeft.Add(end);
        funnelRight.Add(end);
        funnelLeftNode.Add(goal);
        funnelRightNode.Add(goal);

        int count = funnelLeft.Count;
        Vec3 apex = begin, left = begin, right = begin;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        int guard = 4 * count + 8;
        for (int i = 1; i < count && guard-- > 0; i++)
        {
            Vec3 l = funnelLeft[i], r = funnelRight[i];
            if (Cross(apex, right, r) >= 0f)
            {
                if (SameSpot(apex, right) || Cross(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(corners, left, funnelLeftNode[leftIndex]);
                    apex = right = left;
                    apexIndex = rightIndex = leftIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross(apex, left, l) <= 0f)
            {
                if (SameSpot(apex, left) || Cross(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right, funnelRightNode[rightIndex]);
                    apex = left = right;
                    apexIndex = leftIndex = rightIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, end, goal);
    }

    private void AddCorner(List<Vec3> corners, Vec3 p, int node)
    {
        if (SameSpot(corners[^1], p))
        {
            corners[^1] = p;
            cornerNodes[^1] = node;
            return;
        }
        corners.Add(p);
        cornerNodes.Add(node);
    }

    /// <summary>The turn from a→b to a→c in the xz plane: positive when c lies to the left of a→b.</summary>
    private static float Cross(Vec3 a, Vec3 b, Vec3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private static bool SameSpot(Vec3 a, Vec3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    /// <summary>Whether each leg of the path is a straight line over the surface.</summary>
    private bool Taut(List<Vec3> corners)
    {
        for (int i = 0; i + 1 < corners.Count; i++)
            if (Line(corners[i], cornerNodes[i], corners[i + 1], out _, out _, out _)) return false;
        return true;
    }

    /// <summary>
    /// The fallback when a pulled leg slips off the surface (rounding where a leg runs along a cell line): the crossing
    /// points the search went through, each leg inside one rectangle, pulled taut greedily by line tests.
    /// </summary>
    private void PortalPoints(Vec3 begin, int start, Vec3 end, int goal, List<Vec3> corners)
    {
        funnelLeft.Clear();
        funnelLeftNode.Clear();
        funnelLeft.Add(begin);
        funnelLeftNode.Add(start);
        for (int c = 0; c < corridor.Count; c++)
        {
            int d = corridor[c];
            ref Portal portal = ref portals[d >> 1];
            bool intoB = (d & 1) == 0;
            float x = corridorX[c], z = corridorZ[c];
            int onLine = NodeAlong(intoB ? portal.LowB : portal.LowA, ref portal, intoB, portal.OnX ? z : x);
            funnelLeft.Add(new Vec3(x, HeightAt(onLine, x, z), z));
            funnelLeftNode.Add(onLine);
        }
        funnelLeft.Add(end);
        funnelLeftNode.Add(goal);
        corners.Clear();
        cornerNodes.Clear();
        corners.Add(begin);
        cornerNodes.Add(start);
        int i = 0, last = funnelLeft.Count - 1;
        while (i < last)
        {
            int j = i + 1;
            while (j < last && !Line(funnelLeft[i], funnelLeftNode[i], funnelLeft[j + 1], out _, out _, out _)) j++;
            AddCorner(corners, funnelLeft[j], funnelLeftNode[j]);
            i = j;
        }
    }

    /// <summary>The node on the entered side of portal p at the cell containing coordinate <paramref name="along"/>, walking from an end node.</summary>
    private int NodeAlong(int endNode, ref Portal portal, bool intoB, float along)
    {
        int rect = intoB ? portal.B : portal.A;
        int column = nodeColumn[endNode];
        int ix = column % Width, iz = column / Width;
        if (portal.OnX) iz = Math.Clamp((int)MathF.Floor((along - MinZ) / CellSize), rectZ0[rect], rectZ1[rect]);
        else ix = Math.Clamp((int)MathF.Floor((along - MinX) / CellSize), rectX0[rect], rectX1[rect]);
        int node = NodeOfRect(rect, ix, iz);
        return node >= 0 ? node : endNode;
    }

    /// <summary>Puts <paramref name="entry"/> at slot i of the heap and moves it up to where it belongs.</summary>
    private void Up(int i, HeapEntry entry)
    {
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!entry.Before(heap[p])) break;
            heap[i] = heap[p];
            search[heap[i].State].HeapIndex = i;
            i = p;
        }
        heap[i] = entry;
        search[entry.State].HeapIndex = i;
    }

    /// <summary>Takes the first state out of the heap.</summary>
    private int Pop()
    {
        int top = heap[0].State;
        HeapEntry entry = heap[--heapCount];
        if (heapCount == 0) return top;
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int c = r < heapCount && heap[r].Before(heap[l]) ? r : l;
            if (!heap[c].Before(entry)) break;
            heap[i] = heap[c];
            search[heap[i].State].HeapIndex = i;
            i = c;
        }
        heap[i] = entry;
        search[entry.State].HeapIndex = i;
        return top;
    }
}
