namespace Walkthrough.Platform.Navigation;

/// <summary>
/// Finding the landmarks' distances in slices: from each landmark a sweep (Dijkstra) over the crossing points of its
/// region, each point joined to those of the rectangle it leads into and the landmark to those of both its rectangles
/// and of its own portal (so the distances are the shortest over every straight line the search may take), written
/// into a table of their own that takes over when the last sweep has ended.
/// </summary>
internal sealed partial class NavGrid
{
    private bool building;

    // Whether the crossing points changed since the build under way (or the last one) started.
    private bool landmarksStale;
    private bool buildAny;
    private float[] buildDistance = [];
    private int[] buildSet = [];
    private int[] crossingRegion = [];
    private int[] regionCrossings = [];
    private int[] regionFirstCrossing = [];
    private int regionTotal;
    private int buildRegion;
    private int buildIndex;

    private float[] sweepDistance = [];
    private float[] nearestLandmark = [];
    private int[] sweepEntered = [];
    private int[] sweepSeen = [];
    private int[] sweepDone = [];
    private int sweepStamp;
    private int[] sweepHeap = [];
    private int[] sweepIndex = [];
    private int sweepCount;

    // Per landmark set (the region it was found in): how many landmarks it has; for the sets of the build under way.
    private int[] buildSetLandmarks = [];

    /// <summary>Starts finding the distances over the crossing points as they are now; those in use serve until the last sweep ends.</summary>
    private void StartLandmarks()
    {
        building = true;
        buildAny = false;
        int n = crossingCount;
        if (sweepDistance.Length < n)
        {
            int size = Math.Max(n, sweepDistance.Length * 2);
            sweepDistance = new float[size];
            nearestLandmark = new float[size];
            sweepEntered = new int[size];
            sweepSeen = new int[size];
            sweepDone = new int[size];
            sweepIndex = new int[size];
            sweepHeap = new int[size];
            crossingRegion = new int[size];
            sweepStamp = 0;
        }
        if (buildSet.Length < n) buildSet = new int[Math.Max(n, buildSet.Length * 2)];
        if (buildDistance.Length < n * LandmarkCount) buildDistance = new float[Math.Max(n * LandmarkCount, buildDistance.Length * 2)];
        regionTotal = 0;
        for (int r = 0; r < rectCount; r++) regionTotal = Math.Max(regionTotal, rectRegion[r]);
        if (regionCrossings.Length < regionTotal + 1)
        {
            regionCrossings = new int[Math.Max(regionTotal + 1, regionCrossings.Length * 2)];
            regionFirstCrossing = new int[regionCrossings.Length];
        }
        if (buildSetLandmarks.Length < regionTotal + 1) buildSetLandmarks = new int[Math.Max(regionTotal + 1, buildSetLandmarks.Length * 2)];
        Array.Clear(buildSetLandmarks, 0, regionTotal + 1);
        Array.Clear(regionCrossings, 0, regionTotal + 1);
        Array.Fill(regionFirstCrossing, -1, 0, regionTotal + 1);
        for (int w = 0; w < n; w++)
        {
            int region = rectRegion[portals[crossingPortal[w]].A];
            crossingRegion[w] = region;
            if (regionCrossings[region]++ == 0) regionFirstCrossing[region] = w;
        }
        Array.Fill(buildSet, -1, 0, n);
        buildRegion = 0;
        NextRegion();
    }

    /// <summary>Goes on to the next region large enough for landmarks (its first landmark is its first crossing point), or ends the build.</summary>
    private void NextRegion()
    {
        for (buildRegion++; buildRegion <= regionTotal; buildRegion++)
            if (regionCrossings[buildRegion] >= LandmarkMinCrossings) break;
        if (buildRegion > regionTotal)
        {
            FinishLandmarks();
            return;
        }
        buildAny = true;
        buildIndex = 0;
        buildSetLandmarks[buildRegion] = LandmarksFor(regionCrossings[buildRegion]);
        int first = regionFirstCrossing[buildRegion];
        for (int w = first; w < crossingCount; w++)
        {
            if (crossingRegion[w] != buildRegion) continue;
            nearestLandmark[w] = float.PositiveInfinity;
            buildSet[w] = buildRegion;
        }
        StartSweep(first);
    }

    /// <summary>
    /// Does up to about <paramref name="budget"/> steps of the sweeps (starting them again first when the crossing
    /// points changed); true when the distances over the ground as it is are all found.
    /// </summary>
    public bool AdvanceLandmarks(int budget)
    {
        if (landmarksStale)
        {
            landmarksStale = false;
            StartLandmarks();
        }
        while (building && budget > 0)
        {
            budget -= Sweep(budget);
            if (sweepCount == 0)
            {
                budget -= regionCrossings[buildRegion] / 4;
                EndSweep();
            }
        }
        return !building;
    }

    /// <summary>Finds the landmarks' distances over the ground as it is now at once (after a whole bake).</summary>
    public void FindLandmarks()
    {
        while (!AdvanceLandmarks(int.MaxValue)) { }
    }

    /// <summary>Writes the distances of the sweep that ended and starts the next one, from the point farthest from the region's landmarks so far.</summary>
    private void EndSweep()
    {
        int farthest = regionFirstCrossing[buildRegion];
        for (int w = farthest; w < crossingCount; w++)
        {
            if (crossingRegion[w] != buildRegion) continue;
            float d = sweepSeen[w] == sweepStamp ? sweepDistance[w] : float.PositiveInfinity;
            buildDistance[w * LandmarkCount + buildIndex] = d;
            if (d < nearestLandmark[w]) nearestLandmark[w] = d;
            if (nearestLandmark[w] > nearestLandmark[farthest]) farthest = w;
        }
        if (++buildIndex == buildSetLandmarks[buildRegion]) NextRegion();
        else StartSweep(farthest);
    }

    /// <summary>The distances found take over; the boxes of ground changed before them go.</summary>
    private void FinishLandmarks()
    {
        building = false;
        (landmarkDistance, buildDistance) = (buildDistance, landmarkDistance);
        (crossingSet, buildSet) = (buildSet, crossingSet);
        (setLandmarks, buildSetLandmarks) = (buildSetLandmarks, setLandmarks);
        if (crossingRow.Length < crossingCount) crossingRow = new int[Math.Max(crossingCount, crossingRow.Length * 2)];
        for (int w = 0; w < crossingCount; w++) crossingRow[w] = w;
        anySet = buildAny;
        changedBoxCount = 0;
    }

    /// <summary>Forgets the distances in use (a whole bake: nothing in them holds).</summary>
    private void ClearLandmarks()
    {
        anySet = false;
        changedBoxCount = 0;
        if (crossingSet.Length < crossingCount) crossingSet = new int[Math.Max(crossingCount, crossingSet.Length * 2)];
        Array.Fill(crossingSet, -1, 0, crossingCount);
    }

    /// <summary>A sweep from crossing point v: it, and the other points of its portal, lead into both its rectangles.</summary>
    private void StartSweep(int v)
    {
        if (++sweepStamp == int.MaxValue)
        {
            Array.Clear(sweepSeen);
            Array.Clear(sweepDone);
            sweepStamp = 1;
        }
        sweepCount = 0;
        SweepReach(v, 0f, -1);
        int p = crossingPortal[v];
        for (int w = portalCrossingFirst[p]; w < portalCrossingFirst[p + 1]; w++)
            if (w != v) SweepReach(w, Distance(crossingXZ[2 * v], crossingXZ[2 * v + 1], crossingXZ[2 * w], crossingXZ[2 * w + 1]), -1);
    }

    /// <summary>Runs the sweep for up to about <paramref name="budget"/> steps; the steps done (at least one).</summary>
    private int Sweep(int budget)
    {
        int work = 0;
        while (sweepCount > 0 && work < budget)
        {
            int v = SweepPop();
            sweepDone[v] = sweepStamp;
            int p = crossingPortal[v], into = sweepEntered[v];
            work++;
            if (into >= 0) work += SweepRect(v, into, p);
            else work += SweepRect(v, portals[p].A, p) + SweepRect(v, portals[p].B, p);
        }
        return Math.Max(1, work);
    }

    /// <summary>Reaches the crossing points of rectangle <paramref name="rect"/>'s portals but <paramref name="skip"/> from v; how many were looked at.</summary>
    private int SweepRect(int v, int rect, int skip)
    {
        float x = crossingXZ[2 * v], z = crossingXZ[2 * v + 1], dv = sweepDistance[v];
        int looked = 0;
        for (int k = rectPortalFirst[rect], last = rectPortalFirst[rect + 1]; k < last; k++)
        {
            if (rectPortals[k] == skip) continue;
            int into = slotBeyond[k];
            for (int w = slotFirst[k], end = slotEnd[k]; w < end; w++)
            {
                looked++;
                if (sweepDone[w] == sweepStamp) continue;
                float dx = crossingXZ[2 * w] - x, dz = crossingXZ[2 * w + 1] - z;
                SweepReach(w, dv + MathF.Sqrt(dx * dx + dz * dz), into);
            }
        }
        return looked;
    }

    /// <summary>Reaches crossing point w at distance d, going into rectangle <paramref name="into"/> (−1: both of its portal's), unless it was reached as near.</summary>
    private void SweepReach(int w, float d, int into)
    {
        bool waiting = sweepSeen[w] == sweepStamp;
        if (waiting && d >= sweepDistance[w]) return;
        sweepSeen[w] = sweepStamp;
        sweepDistance[w] = d;
        sweepEntered[w] = into;
        int i = waiting ? sweepIndex[w] : sweepCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (sweepDistance[sweepHeap[parent]] <= d) break;
            sweepHeap[i] = sweepHeap[parent];
            sweepIndex[sweepHeap[i]] = i;
            i = parent;
        }
        sweepHeap[i] = w;
        sweepIndex[w] = i;
    }

    /// <summary>Takes the nearest crossing point out of the sweep's heap.</summary>
    private int SweepPop()
    {
        int top = sweepHeap[0];
        int last = sweepHeap[--sweepCount];
        if (sweepCount == 0) return top;
        float d = sweepDistance[last];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= sweepCount) break;
            int r = l + 1;
            int c = r < sweepCount && sweepDistance[sweepHeap[r]] < sweepDistance[sweepHeap[l]] ? r : l;
            if (sweepDistance[sweepHeap[c]] >= d) break;
            sweepHeap[i] = sweepHeap[c];
            sweepIndex[sweepHeap[i]] = i;
            i = c;
        }
        sweepHeap[i] = last;
        sweepIndex[last] = i;
        return top;
    }
}
