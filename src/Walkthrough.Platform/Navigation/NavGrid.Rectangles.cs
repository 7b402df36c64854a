namespace Walkthrough.Platform.Navigation;

/// <summary>
/// The coarse graph that paths search: the walkable nodes cut into rectangles (each a block of columns, one node per
/// column, every pair of side-by-side nodes in it linked, so any straight line inside one stays on the surface), and
/// the portals between them (the runs of linked cell edges where two rectangles meet).
/// </summary>
internal sealed partial class NavGrid
{
    private int[] rectOf = [];

    // Rectangle ids run up to rectCount; after a local re-bake some are dead (no nodes, no portals, region 0) and are
    // given out again first.
    private int rectCount;
    private int liveRects;
    private int[] rectX0 = [], rectZ0 = [], rectX1 = [], rectZ1 = [];
    private int[] rectAnchor = [];
    private bool[] rectDead = [];

    // Rectangles cut, grown or gone since the portals were last found (whose portals are not what they were).
    private bool[] rectChanged = [];
    private int[] rectRegion = [];
    private int[] rectPortalFirst = [];
    private int[] rectPortals = [];
    private readonly List<int> freeRects = new();

    private int portalCount;
    private Portal[] portals = [];

    /// <summary>How many rectangle ids the portals were last found over (the length of rectPortalFirst, less one).</summary>
    private int portalRects;

    /// <summary>Rectangles of the last bake.</summary>
    public int RectangleCount => liveRects;

    /// <summary>Portals between rectangles of the last bake.</summary>
    public int PortalCount => portalCount;

    // Scratch of the decomposition, kept so that finding the rectangles again after a local re-bake allocates nothing
    // once the buffers have grown.
    private readonly List<int> rowScratch = new();
    private readonly List<int> nextScratch = new();
    private readonly List<Portal> portalScratch = new();
    private readonly List<int> seeds = new();
    private readonly List<int> staleRects = new();
    private int[] portalFill = [];
    private int[] regionQueue = [];

    /// <summary>The region (nodes that reach each other) node i belongs to: 1, 2, …; 0 for unwalkable nodes.</summary>
    public int RegionOf(int i) => rectOf[i] >= 0 ? rectRegion[rectOf[i]] : 0;

    /// <summary>
    /// Cuts the walkable nodes into rectangles (seeded in node order, grown east, then north row by row), finds the
    /// portals between them and numbers the regions.
    /// </summary>
    private void BuildRectangles()
    {
        if (rectOf.Length < NodeCount) rectOf = new int[Math.Max(NodeCount, rectOf.Length * 2)];
        Array.Fill(rectOf, -1, 0, NodeCount);
        rectCount = liveRects = 0;
        freeRects.Clear();
        staleRects.Clear();
        for (int seed = 0; seed < NodeCount; seed++) Grow(seed);
        FinishRectangles(whole: true);
    }

    /// <summary>
    /// After a local re-bake whose nodes and links changed only in the columns from (ix0, iz0) to (ix1, iz1): every
    /// rectangle over those columns, or that held a node that died (<see cref="staleRects"/>), gives up its part over
    /// them, its nodes there becoming seeds of a new cut with the walkable nodes of those columns; what it keeps
    /// outside them stays as up to four rectangles (its nodes and links there did not change). Every other rectangle
    /// stands as it was, so the cut stays local however large the rectangles around are.
    /// </summary>
    private void RebuildRectangles(int ix0, int iz0, int ix1, int iz1)
    {
        if (rectOf.Length < NodeCount)
        {
            int old = rectOf.Length;
            Array.Resize(ref rectOf, Math.Max(NodeCount, rectOf.Length * 2));
            Array.Fill(rectOf, -1, old, rectOf.Length - old);
        }
        for (int iz = iz0; iz <= iz1; iz++)
        {
            for (int ix = ix0; ix <= ix1; ix++)
            {
                int c = iz * Width + ix;
                for (int i = columnFirst[c], end = ColumnEnd(c); i < end; i++)
                {
                    if (rectOf[i] >= 0) staleRects.Add(rectOf[i]);
                    seeds.Add(i);
                }
            }
        }
        for (int k = 0; k < staleRects.Count; k++) Carve(staleRects[k], ix0, iz0, ix1, iz1);
        staleRects.Clear();
    }

    /// <summary>
    /// Takes the part over the columns from (ix0, iz0) to (ix1, iz1) out of rectangle r: its nodes there lose it and
    /// become seeds; the rest is split into the strips south and north of that part and west and east of it, r's id
    /// going to the first of them (r dies when nothing is left). Does nothing when r does not reach those columns.
    /// </summary>
    private void Carve(int r, int ix0, int iz0, int ix1, int iz1)
    {
        if (rectDead[r]) return;
        int x0 = rectX0[r], z0 = rectZ0[r], x1 = rectX1[r], z1 = rectZ1[r];
        int ax0 = Math.Max(x0, ix0), az0 = Math.Max(z0, iz0), ax1 = Math.Min(x1, ix1), az1 = Math.Min(z1, iz1);
        if (ax0 > ax1 || az0 > az1) return;
        rectChanged[r] = true;
        Changed(x0, z0, x1, z1);
        for (int iz = az0; iz <= az1; iz++)
        {
            for (int ix = ax0; ix <= ax1; ix++)
            {
                int c = iz * Width + ix;
                for (int i = columnFirst[c], end = ColumnEnd(c); i < end; i++)
                {
                    if (rectOf[i] != r) continue;
                    rectOf[i] = -1;
                    seeds.Add(i);
                }
            }
        }
        bool kept = false;
        Strip(r, x0, z0, x1, az0 - 1, ref kept);
        Strip(r, x0, az1 + 1, x1, z1, ref kept);
        Strip(r, x0, az0, ax0 - 1, az1, ref kept);
        Strip(r, ax1 + 1, az0, x1, az1, ref kept);
        if (kept) return;
        rectDead[r] = true;
        liveRects--;
        freeRects.Add(r);
    }

    /// <summary>
    /// The nodes of rectangle r over the columns from (x0, z0) to (x1, z1) (none when the range is empty) as a
    /// rectangle of their own: r itself the first time (<paramref name="kept"/>), a new one after that.
    /// </summary>
    private void Strip(int r, int x0, int z0, int x1, int z1, ref bool kept)
    {
        if (x0 > x1 || z0 > z1) return;
        int anchor = NodeOfRect(r, x0, z0);
        int id = r;
        if (kept)
        {
            id = NewRectangle();
            for (int iz = z0; iz <= z1; iz++)
            {
                for (int ix = x0; ix <= x1; ix++)
                {
                    int c = iz * Width + ix;
                    for (int i = columnFirst[c], end = ColumnEnd(c); i < end; i++)
                        if (rectOf[i] == r) rectOf[i] = id;
                }
            }
        }
        kept = true;
        rectX0[id] = x0;
        rectZ0[id] = z0;
        rectX1[id] = x1;
        rectZ1[id] = z1;
        rectAnchor[id] = anchor;
    }

    /// <summary>
    /// Cuts the waiting seeds into rectangles, lowest node first, then finds the portals, regions and crossing points,
    /// and has the landmarks' distances found again over them (after a local re-bake, <paramref name="whole"/> false,
    /// the distances of the crossing points it left alone serve meanwhile).
    /// </summary>
    private void FinishRectangles(bool whole)
    {
        seeds.Sort();
        for (int k = 0; k < seeds.Count; k++) Grow(seeds[k]);
        seeds.Clear();
        if (!whole) KeepPortals();
        BuildPortals();
        LabelRegions();
        BuildCrossings();
        AllocateSearch();
        if (whole)
        {
            ClearLandmarks();
            ReserveCarry();
        }
        else CarryLandmarks();
        Array.Clear(rectChanged, 0, rectCount);
        landmarksStale = true;
    }

    /// <summary>A new rectangle from walkable node <paramref name="seed"/> when it has none: east along its row, then north row by row while a whole row follows.</summary>
    private void Grow(int seed)
    {
        if (!walkable[seed] || rectOf[seed] >= 0) return;
        int id = NewRectangle();
        List<int> row = rowScratch, next = nextScratch;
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
        rectX0[id] = c % Width;
        rectZ0[id] = c / Width;
        rectX1[id] = c % Width + row.Count - 1;
        rectZ1[id] = c / Width + rows - 1;
        rectAnchor[id] = seed;
    }

    /// <summary>An id for a new live rectangle: a dead one's, else the next, the arrays grown to hold it.</summary>
    private int NewRectangle()
    {
        int id;
        if (freeRects.Count > 0)
        {
            id = freeRects[^1];
            freeRects.RemoveAt(freeRects.Count - 1);
        }
        else
        {
            id = rectCount++;
            if (id >= rectX0.Length)
            {
                int size = Math.Max(id + 1, rectX0.Length * 2);
                Array.Resize(ref rectX0, size);
                Array.Resize(ref rectZ0, size);
                Array.Resize(ref rectX1, size);
                Array.Resize(ref rectZ1, size);
                Array.Resize(ref rectAnchor, size);
                Array.Resize(ref rectDead, size);
                Array.Resize(ref rectChanged, size);
            }
        }
        rectDead[id] = false;
        rectChanged[id] = true;
        liveRects++;
        return id;
    }

    /// <summary>
    /// Numbers the regions, the sets of rectangles (and so of nodes) that reach each other through portals, in the
    /// order of their rectangles: 1, 2, …; 0 for dead rectangles.
    /// </summary>
    private void LabelRegions()
    {
        if (rectRegion.Length < rectCount) rectRegion = new int[Math.Max(rectCount, rectRegion.Length * 2)];
        Array.Clear(rectRegion, 0, rectCount);
        if (regionQueue.Length < rectCount) regionQueue = new int[Math.Max(rectCount, regionQueue.Length * 2)];
        int label = 0;
        for (int seed = 0; seed < rectCount; seed++)
        {
            if (rectDead[seed] || rectRegion[seed] != 0) continue;
            label++;
            int head = 0, tail = 0;
            regionQueue[tail++] = seed;
            rectRegion[seed] = label;
            while (head < tail)
            {
                int r = regionQueue[head++];
                for (int k = rectPortalFirst[r]; k < rectPortalFirst[r + 1]; k++)
                {
                    ref Portal portal = ref portals[rectPortals[k]];
                    int other = portal.A == r ? portal.B : portal.A;
                    if (rectRegion[other] != 0) continue;
                    rectRegion[other] = label;
                    regionQueue[tail++] = other;
                }
            }
        }
    }

    /// <summary>Walks each rectangle's east and north sides (the west and south sides are its neighbours' east and north).</summary>
    private void BuildPortals()
    {
        portalRects = rectCount;
        portalScratch.Clear();
        for (int r = 0; r < rectCount; r++)
        {
            if (rectDead[r]) continue;
            int corner = rectAnchor[r];
            for (int i = rectX0[r]; i < rectX1[r]; i++) corner = links[corner * 8];
            // East side: up the column x1, crossing +x.
            Side(r, corner, along: 2, across: 0, onXLine: true, MinX + (rectX1[r] + 1) * CellSize, MinZ + rectZ0[r] * CellSize);
            int top = rectAnchor[r];
            for (int i = rectZ0[r]; i < rectZ1[r]; i++) top = links[top * 8 + 2];
            // North side: along the row z1, crossing +z.
            Side(r, top, along: 0, across: 2, onXLine: false, MinZ + (rectZ1[r] + 1) * CellSize, MinX + rectX0[r] * CellSize);
        }
        portalCount = portalScratch.Count;
        if (portals.Length < portalCount) portals = new Portal[Math.Max(portalCount, portals.Length * 2)];
        for (int p = 0; p < portalCount; p++)
        {
            Portal portal = portalScratch[p];
            float inset = MathF.Min(PortalInset * CellSize, PortalInset * (portal.To - portal.From));
            portal.Low = portal.From + inset;
            portal.High = portal.To - inset;
            portals[p] = portal;
        }

        if (rectPortalFirst.Length < rectCount + 1) rectPortalFirst = new int[Math.Max(rectCount + 1, rectPortalFirst.Length * 2)];
        Array.Clear(rectPortalFirst, 0, rectCount + 1);
        for (int p = 0; p < portalCount; p++)
        {
            rectPortalFirst[portals[p].A + 1]++;
            rectPortalFirst[portals[p].B + 1]++;
        }
        for (int r = 0; r < rectCount; r++) rectPortalFirst[r + 1] += rectPortalFirst[r];
        if (rectPortals.Length < rectPortalFirst[rectCount]) rectPortals = new int[Math.Max(rectPortalFirst[rectCount], rectPortals.Length * 2)];
        if (portalFill.Length < rectCount + 1) portalFill = new int[Math.Max(rectCount + 1, portalFill.Length * 2)];
        Array.Copy(rectPortalFirst, portalFill, rectCount + 1);
        for (int p = 0; p < portalCount; p++)
        {
            rectPortals[portalFill[portals[p].A]++] = p;
            rectPortals[portalFill[portals[p].B]++] = p;
        }
    }

    /// <summary>One side of rectangle r from node <paramref name="start"/>, stepping <paramref name="along"/>; each run of nodes whose link <paramref name="across"/> leads into one other rectangle is a portal.</summary>
    private void Side(int r, int start, int along, int across, bool onXLine, float at, float origin)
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
                    portalScratch.Add(new Portal
                    {
                        A = r,
                        B = runRect,
                        OnX = onXLine,
                        Line = at,
                        From = origin + runStart * CellSize,
                        To = origin + i * CellSize,
                        LowA = runFirstA,
                        HighA = lastA,
                        LowB = runFirstB,
                        HighB = lastB,
                    });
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
        for (int i = columnFirst[c], end = ColumnEnd(c); i < end; i++)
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
            if (rectDead[r] || rectRegion[r] != region) continue;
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
