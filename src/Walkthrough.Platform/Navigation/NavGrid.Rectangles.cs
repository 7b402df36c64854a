namespace Walkthrough.Platform.Navigation;

/// <summary>
/// The coarse graph that paths search: the walkable nodes cut into rectangles (each a block of columns, one node per
/// column, every pair of side-by-side nodes in it linked, so any straight line inside one stays on the surface), and
/// the portals between them (the runs of linked cell edges where two rectangles meet).
/// </summary>
internal sealed partial class NavGrid
{
    private int[] rectOf = [];
    private int rectCount;
    private int[] rectX0 = [], rectZ0 = [], rectX1 = [], rectZ1 = [];
    private int[] rectRegion = [];
    private int[] rectPortalFirst = [];
    private int[] rectPortals = [];

    private int portalCount;
    private Portal[] portals = [];

    /// <summary>Rectangles of the last bake.</summary>
    public int RectangleCount => rectCount;

    /// <summary>Portals between rectangles of the last bake.</summary>
    public int PortalCount => portalCount;

    private void BuildRectangles()
    {
        rectOf = new int[NodeCount];
        Array.Fill(rectOf, -1);
        var x0 = new List<int>();
        var z0 = new List<int>();
        var x1 = new List<int>();
        var z1 = new List<int>();
        var anchors = new List<int>();
        var row = new List<int>();
        var next = new List<int>();
        for (int seed = 0; seed < NodeCount; seed++)
        {
            if (!walkable[seed] || rectOf[seed] >= 0) continue;
            int id = x0.Count;
            row.Clear();
            row.Add(seed);
            rectOf[seed] = id;
            for (int e = links[seed * 8]; e >= 0 && rectOf[e] < 0; e = links[e * 8])
            {
                row.Add(e);
                rectOf[e] = id;
            }
            int rows = 1;
            while (true)
            {
                next.Clear();
                bool ok = true;
                for (int j = 0; ok && j < row.Count; j++)
                {
                    int n = links[row[j] * 8 + 2];
                    ok = n >= 0 && rectOf[n] < 0 && (j == 0 || links[next[j - 1] * 8] == n);
                    if (ok) next.Add(n);
                }
                if (!ok) break;
                foreach (int n in next) rectOf[n] = id;
                (row, next) = (next, row);
                rows++;
            }
            int c = nodeColumn[seed];
            x0.Add(c % Width);
            z0.Add(c / Width);
            x1.Add(c % Width + row.Count - 1);
            z1.Add(c / Width + rows - 1);
            anchors.Add(seed);
        }
        rectCount = x0.Count;
        rectX0 = x0.ToArray();
        rectZ0 = z0.ToArray();
        rectX1 = x1.ToArray();
        rectZ1 = z1.ToArray();
        rectRegion = new int[rectCount];
        for (int r = 0; r < rectCount; r++) rectRegion[r] = region[anchors[r]];
        BuildPortals(anchors);
        AllocateSearch();
    }

    /// <summary>Walks each rectangle's east and north sides (the west and south sides are its neighbours' east and north).</summary>
    private void BuildPortals(List<int> anchors)
    {
        var a = new List<int>();
        var b = new List<int>();
        var onX = new List<bool>();
        var line = new List<float>();
        var from = new List<float>();
        var to = new List<float>();
        var lowA = new List<int>();
        var highA = new List<int>();
        var lowB = new List<int>();
        var highB = new List<int>();
        for (int r = 0; r < rectCount; r++)
        {
            int corner = anchors[r];
            for (int i = rectX0[r]; i < rectX1[r]; i++) corner = links[corner * 8];
            // East side: up the column x1, crossing +x.
            Side(r, corner, along: 2, across: 0, onXLine: true, MinX + (rectX1[r] + 1) * CellSize, MinZ + rectZ0[r] * CellSize);
            int top = anchors[r];
            for (int i = rectZ0[r]; i < rectZ1[r]; i++) top = links[top * 8 + 2];
            // North side: along the row z1, crossing +z.
            Side(r, top, along: 0, across: 2, onXLine: false, MinZ + (rectZ1[r] + 1) * CellSize, MinX + rectX0[r] * CellSize);
        }
        portalCount = a.Count;
        portals = new Portal[portalCount];
        for (int p = 0; p < portalCount; p++)
        {
            float inset = MathF.Min(PortalInset * CellSize, PortalInset * (to[p] - from[p]));
            portals[p] = new Portal
            {
                A = a[p],
                B = b[p],
                OnX = onX[p],
                Line = line[p],
                From = from[p],
                To = to[p],
                Low = from[p] + inset,
                High = to[p] - inset,
                LowA = lowA[p],
                HighA = highA[p],
                LowB = lowB[p],
                HighB = highB[p],
            };
        }

        var count = new int[rectCount + 1];
        for (int p = 0; p < portalCount; p++)
        {
            count[portals[p].A]++;
            count[portals[p].B]++;
        }
        rectPortalFirst = new int[rectCount + 1];
        for (int r = 0; r < rectCount; r++) rectPortalFirst[r + 1] = rectPortalFirst[r] + count[r];
        rectPortals = new int[rectPortalFirst[rectCount]];
        var fill = (int[])rectPortalFirst.Clone();
        for (int p = 0; p < portalCount; p++)
        {
            rectPortals[fill[portals[p].A]++] = p;
            rectPortals[fill[portals[p].B]++] = p;
        }

        // One side of rectangle r from node `start`, stepping `along`; each run of nodes whose link `across` leads
        // into one other rectangle is a portal.
        void Side(int r, int start, int along, int across, bool onXLine, float at, float origin)
        {
            int length = along == 2 ? rectZ1[r] - rectZ0[r] + 1 : rectX1[r] - rectX0[r] + 1;
            int runRect = -1, runStart = 0, runFirstA = -1, runFirstB = -1, lastA = -1, lastB = -1;
            int node = start;
            for (int i = 0; i <= length; i++)
            {
                int other = -1, nb = -1;
                if (i < length)
                {
                    nb = links[node * 8 + across];
                    other = nb >= 0 ? rectOf[nb] : -1;
                    if (other == r) other = -1;
                }
                if (other != runRect)
                {
                    if (runRect >= 0)
                    {
                        a.Add(r);
                        b.Add(runRect);
                        onX.Add(onXLine);
                        line.Add(at);
                        from.Add(origin + runStart * CellSize);
                        to.Add(origin + i * CellSize);
                        lowA.Add(runFirstA);
                        highA.Add(lastA);
                        lowB.Add(runFirstB);
                        highB.Add(lastB);
                    }
                    runRect = other;
                    runStart = i;
                    runFirstA = node;
                    runFirstB = nb;
                }
                lastA = node;
                lastB = nb;
                if (i + 1 < length) node = links[node * 8 + along];
            }
        }
    }

    /// <summary>Where two rectangles meet: a run of linked cell edges on one grid line.</summary>
    private struct Portal
    {
        /// <summary>The rectangle on the low side (west, or south) and on the high side.</summary>
        public int A, B;

        /// <summary>Whether the portal lies on a line of constant x (A west of B) rather than constant z (A south of B).</summary>
        public bool OnX;

        /// <summary>The portal's line (its x, or its z), its extent along the other axis, and that extent inset from the ends, metres.</summary>
        public float Line, From, To, Low, High;

        /// <summary>The nodes at the portal's low end and high end, on side A and on side B.</summary>
        public int LowA, HighA, LowB, HighB;
    }

    /// <summary>The node of rectangle r in column (ix, iz) (inside its bounds), or −1.</summary>
    private int NodeOfRect(int r, int ix, int iz)
    {
        int c = iz * Width + ix;
        for (int i = columnFirst[c]; i < columnFirst[c + 1]; i++)
            if (rectOf[i] == r) return i;
        return -1;
    }

    /// <summary>The node of region <paramref name="region"/> nearest (horizontally) to p; −1 if the region is empty.</summary>
    public int NearestInRegion(Vec3 p, int region)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        float fx = (p.X - MinX) / CellSize, fz = (p.Z - MinZ) / CellSize;
        for (int r = 0; r < rectCount; r++)
        {
            if (rectRegion[r] != region) continue;
            float qx = Math.Clamp(fx, rectX0[r], rectX1[r] + 1f), qz = Math.Clamp(fz, rectZ0[r], rectZ1[r] + 1f);
            float d = (qx - fx) * (qx - fx) + (qz - fz) * (qz - fz);
            if (d >= bestD) continue;
            int ix = Math.Clamp((int)MathF.Floor(qx), rectX0[r], rectX1[r]), iz = Math.Clamp((int)MathF.Floor(qz), rectZ0[r], rectZ1[r]);
            int node = NodeOfRect(r, ix, iz);
            if (node < 0) continue;
            bestD = d;
            best = node;
        }
        return best;
    }
}
