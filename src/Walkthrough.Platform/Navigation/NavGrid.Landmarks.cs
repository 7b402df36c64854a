namespace Walkthrough.Platform.Navigation;

/// <summary>
/// Landmarks: a lower bound on the walk still to go that is much tighter than the straight line where walls make the
/// ways long (aisles between shelves, rooms off corridors). Each large region gets <see cref="LandmarkCount"/>
/// landmarks, crossing points far apart (the region's first, then each the farthest from those before it), and every
/// crossing point of the region its walking distance over the crossing points from each of them. By the triangle
/// inequality the walk from a point to the target is at least the difference of their distances from any landmark;
/// a search uses the <see cref="ActiveLandmarks"/> that bound its whole way best. The bound never overestimates and
/// changes from a point to the next by no more than the step between them, so the search still finds the shortest
/// way over the crossing points, only sooner.
/// </summary>
/// <remarks>
/// A surface's bake finds the distances at once (<see cref="FindLandmarks"/>: bakes run at load, and the paths planned
/// right after, a model's waypoint network, want them). After a local re-bake they are found again in slices of
/// <see cref="LandmarkSlice"/> steps (<see cref="AdvanceLandmarks"/>, one a frame once the ground has stood still for
/// a frame), so that no frame pays for all of them; until they are ready the straight line alone guides the search
/// where the re-bake changed the crossing points. A local re-bake changes the crossing points near it: a point whose two rectangles
/// the re-bake left alone keeps its distances (they are what they were, its portal is the same), and the ground the
/// re-bake changed becomes a box that any way through it passes, so there the bound is no more than the walk to the
/// box and on from it. That holds whether a door opened (a shorter way through the box) or closed; the bound loses
/// its strict steadiness at the box's edge, so while boxes stand the search takes up again a point it reaches more
/// cheaply later. The distances are then found again in slices over the ground as it is, and the boxes go.
/// </remarks>
internal sealed partial class NavGrid
{
    /// <summary>Landmarks per region.</summary>
    private const int LandmarkCount = 32;

    /// <summary>A region gets a landmark for this many of its crossing points (at least 4, at most <see cref="LandmarkCount"/>).</summary>
    private const int CrossingsPerLandmark = 128;

    /// <summary>Landmarks one search uses: those whose bound at its start is greatest.</summary>
    private const int ActiveLandmarks = 16;

    /// <summary>A region with fewer crossing points than this gets no landmarks (its searches are short anyway).</summary>
    private const int LandmarkMinCrossings = 256;

    /// <summary>Boxes of changed ground kept apart; more are merged into one.</summary>
    private const int MaxChangedBoxes = 8;

    /// <summary>Steps (a crossing point looked at) of the landmarks' sweeps per slice (one a frame): about a tenth of a millisecond here.</summary>
    internal const int LandmarkSlice = 5_000;

    // The distances in use: rows of the distances from the landmarks of a set (LandmarkCount slots, as many used as
    // the set has landmarks), metres; per crossing point, its set (the region it was measured in; −1: none) and its
    // row (a local re-bake renumbers the crossing points but leaves the rows where they are); per set, how many
    // landmarks it has.
    private float[] landmarkDistance = [];
    private int[] crossingSet = [];
    private int[] crossingRow = [];
    private int[] carriedSet = [], carriedRow = [];
    private int[] setLandmarks = [];
    private bool anySet;

    // Boxes (min x, min z, max x, max z, metres) of the ground changed since the distances in use were found.
    private readonly float[] changedBoxes = new float[4 * MaxChangedBoxes];
    private int changedBoxCount;

    // The search under way: whether the landmarks guide it, the target's set, its distances from the set's
    // landmarks, the landmarks used and the distance from each changed box to the target.
    private bool guided;
    private bool reopening;
    private int goalSet;
    private readonly float[] goalDistance = new float[LandmarkCount];
    private readonly float[] startDistance = new float[LandmarkCount];
    private readonly int[] active = new int[ActiveLandmarks];
    private int activeCount;
    private readonly float[] boxToGoal = new float[MaxChangedBoxes];

    /// <summary>Whether the landmarks' distances over the ground as it is now are all found.</summary>
    public bool LandmarksReady => !building && !landmarksStale;

    /// <summary>
    /// Readies the bound towards (ex, ez) in rectangle <paramref name="goal"/> for a search from
    /// <paramref name="begin"/> in rectangle <paramref name="start"/>: the landmarks guide it when
    /// <paramref name="use"/> and every crossing point of the target's rectangle has distances of one set.
    /// </summary>
    private void AimAt(int goal, int start, Vec3 begin, float ex, float ez, bool use)
    {
        guided = false;
        reopening = false;
        if (!use || !anySet || !RectDistances(goal, ex, ez, goalDistance, out goalSet)) return;
        guided = true;
        reopening = changedBoxCount > 0;
        for (int i = 0; i < changedBoxCount; i++) boxToGoal[i] = BoxDistance(i, ex, ez);
        // The landmarks that bound the whole way best (the first ones when the start's distances are not known).
        bool scored = RectDistances(start, begin.X, begin.Z, startDistance, out int startSet) && startSet == goalSet;
        int landmarks = setLandmarks[goalSet];
        for (int k = 0; k < landmarks; k++) startDistance[k] = scored ? MathF.Abs(startDistance[k] - goalDistance[k]) : landmarks - k;
        for (activeCount = 0; activeCount < Math.Min(ActiveLandmarks, landmarks); activeCount++)
        {
            int best = 0;
            for (int k = 1; k < landmarks; k++)
                if (startDistance[k] > startDistance[best]) best = k;
            active[activeCount] = best;
            startDistance[best] = float.NegativeInfinity;
        }
    }

    /// <summary>
    /// The distances from the landmarks to point (x, z) of rectangle r (through the crossing points of its portals,
    /// all of which must have distances of one set, <paramref name="set"/>); false when they are not known.
    /// </summary>
    private bool RectDistances(int r, float x, float z, float[] into, out int set)
    {
        set = -1;
        for (int k = rectPortalFirst[r]; k < rectPortalFirst[r + 1]; k++)
        {
            int p = rectPortals[k];
            for (int w = portalCrossingFirst[p]; w < portalCrossingFirst[p + 1]; w++)
            {
                int s = crossingSet[w];
                if (s < 0 || (set >= 0 && s != set)) return false;
                set = s;
            }
        }
        if (set < 0) return false;
        int landmarks = setLandmarks[set];
        for (int k = 0; k < landmarks; k++) into[k] = float.PositiveInfinity;
        for (int j = rectPortalFirst[r]; j < rectPortalFirst[r + 1]; j++)
        {
            int p = rectPortals[j];
            for (int w = portalCrossingFirst[p]; w < portalCrossingFirst[p + 1]; w++)
            {
                float d = Distance(crossingXZ[2 * w], crossingXZ[2 * w + 1], x, z);
                int o = crossingRow[w] * LandmarkCount;
                for (int k = 0; k < landmarks; k++) into[k] = MathF.Min(into[k], landmarkDistance[o + k] + d);
            }
        }
        return true;
    }

    /// <summary>A lower bound on the walk from crossing point w to the target (ex, ez) of the search under way.</summary>
    private float Estimate(int w, float ex, float ez)
    {
        float x = crossingXZ[2 * w], z = crossingXZ[2 * w + 1];
        float h = Distance(x, z, ex, ez);
        if (!guided || crossingSet[w] != goalSet) return h;
        int o = crossingRow[w] * LandmarkCount;
        float bound = 0f;
        for (int i = 0; i < activeCount; i++)
        {
            int k = active[i];
            float d = landmarkDistance[o + k] - goalDistance[k];
            if (d > bound) bound = d;
            if (-d > bound) bound = -d;
        }
        // A way through changed ground is at least the walk to its box and on from there.
        for (int i = 0; i < changedBoxCount; i++) bound = MathF.Min(bound, BoxDistance(i, x, z) + boxToGoal[i]);
        return bound > h ? bound : h;
    }

    /// <summary>How far (x, z) is from changed box i, metres (0 inside it).</summary>
    private float BoxDistance(int i, float x, float z)
    {
        float dx = MathF.Max(0f, MathF.Max(changedBoxes[4 * i] - x, x - changedBoxes[4 * i + 2]));
        float dz = MathF.Max(0f, MathF.Max(changedBoxes[4 * i + 1] - z, z - changedBoxes[4 * i + 3]));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>How many landmarks a region of <paramref name="crossings"/> crossing points gets.</summary>
    private static int LandmarksFor(int crossings) => Math.Clamp(crossings / CrossingsPerLandmark, 4, LandmarkCount);

    /// <summary>Notes ground (a box in x and z, metres) that a re-bake changed while distances found before it are in use.</summary>
    private void NoteChangedBox(float x0, float z0, float x1, float z1)
    {
        if (!anySet) return;
        for (int i = 0; i < changedBoxCount; i++)
        {
            // A door swinging changes the same ground again and again: one box grows to hold it.
            if (x0 > changedBoxes[4 * i + 2] || x1 < changedBoxes[4 * i] || z0 > changedBoxes[4 * i + 3] || z1 < changedBoxes[4 * i + 1]) continue;
            GrowBox(i, x0, z0, x1, z1);
            return;
        }
        if (changedBoxCount == MaxChangedBoxes)
        {
            for (int i = 1; i < changedBoxCount; i++) GrowBox(0, changedBoxes[4 * i], changedBoxes[4 * i + 1], changedBoxes[4 * i + 2], changedBoxes[4 * i + 3]);
            changedBoxCount = 1;
            GrowBox(0, x0, z0, x1, z1);
            return;
        }
        changedBoxes[4 * changedBoxCount] = x0;
        changedBoxes[4 * changedBoxCount + 1] = z0;
        changedBoxes[4 * changedBoxCount + 2] = x1;
        changedBoxes[4 * changedBoxCount + 3] = z1;
        changedBoxCount++;
    }

    private void GrowBox(int i, float x0, float z0, float x1, float z1)
    {
        changedBoxes[4 * i] = MathF.Min(changedBoxes[4 * i], x0);
        changedBoxes[4 * i + 1] = MathF.Min(changedBoxes[4 * i + 1], z0);
        changedBoxes[4 * i + 2] = MathF.Max(changedBoxes[4 * i + 2], x1);
        changedBoxes[4 * i + 3] = MathF.Max(changedBoxes[4 * i + 3], z1);
    }

    // The portals as they were before a local re-bake found them again, to carry their crossing points' distances over.
    private Portal[] oldPortals = [];
    private int[] oldCrossingFirst = [];
    private int[] oldRectPortalFirst = [];
    private int[] oldRectPortals = [];
    private int oldRectCount;

    /// <summary>
    /// Keeps the portals and the crossing points on them as they are, before a local re-bake finds them again (the
    /// arrays are swapped, not copied: finding the portals writes them whole).
    /// </summary>
    private void KeepPortals()
    {
        (oldPortals, portals) = (portals, oldPortals);
        (oldCrossingFirst, portalCrossingFirst) = (portalCrossingFirst, oldCrossingFirst);
        (oldRectPortalFirst, rectPortalFirst) = (rectPortalFirst, oldRectPortalFirst);
        (oldRectPortals, rectPortals) = (rectPortals, oldRectPortals);
        oldRectCount = portalRects;
    }

    /// <summary>
    /// After a whole bake: gives the arrays a local re-bake keeps the portals in, and carries the distances into, the
    /// size of those in use, so that the first re-bake (a door's first move) does not allocate them.
    /// </summary>
    private void ReserveCarry()
    {
        if (oldPortals.Length < portals.Length) oldPortals = new Portal[portals.Length];
        if (oldCrossingFirst.Length < portalCrossingFirst.Length) oldCrossingFirst = new int[portalCrossingFirst.Length];
        if (oldRectPortalFirst.Length < rectPortalFirst.Length) oldRectPortalFirst = new int[rectPortalFirst.Length];
        if (oldRectPortals.Length < rectPortals.Length) oldRectPortals = new int[rectPortals.Length];
        if (carriedSet.Length < crossingCount)
        {
            carriedSet = new int[crossingCount];
            carriedRow = new int[crossingCount];
        }
    }

    /// <summary>
    /// After a local re-bake: the crossing points of every portal between two rectangles it left alone keep their
    /// distances (the portal is the one it was, with the same points: they keep their rows); the others have none
    /// until the next build.
    /// </summary>
    private void CarryLandmarks()
    {
        if (carriedSet.Length < crossingCount)
        {
            int size = Math.Max(crossingCount, carriedSet.Length * 2);
            carriedSet = new int[size];
            carriedRow = new int[size];
        }
        Array.Fill(carriedSet, -1, 0, crossingCount);
        if (anySet)
        {
            for (int p = 0; p < portalCount; p++)
            {
                int old = SamePortal(p);
                if (old < 0) continue;
                int from = oldCrossingFirst[old], to = portalCrossingFirst[p], count = portalCrossingFirst[p + 1] - to;
                for (int i = 0; i < count; i++)
                {
                    carriedSet[to + i] = crossingSet[from + i];
                    carriedRow[to + i] = crossingRow[from + i];
                }
            }
        }
        (crossingSet, carriedSet) = (carriedSet, crossingSet);
        (crossingRow, carriedRow) = (carriedRow, crossingRow);
    }

    /// <summary>The portal that was, before the re-bake, what portal p is now (between the same two rectangles, neither changed, over the same cell edges); −1 if none.</summary>
    private int SamePortal(int p)
    {
        ref Portal now = ref portals[p];
        if (rectChanged[now.A] || rectChanged[now.B] || now.A >= oldRectCount) return -1;
        for (int k = oldRectPortalFirst[now.A]; k < oldRectPortalFirst[now.A + 1]; k++)
        {
            int q = oldRectPortals[k];
            ref Portal was = ref oldPortals[q];
            if (was.A == now.A && was.B == now.B && was.OnX == now.OnX && was.Line == now.Line && was.From == now.From && was.To == now.To) return q;
        }
        return -1;
    }

    /// <summary>Columns from (x0, z0) to (x1, z1) changed in a local re-bake: their ground becomes a box the bound allows for.</summary>
    private void Changed(int x0, int z0, int x1, int z1) =>
        NoteChangedBox(MinX + x0 * CellSize, MinZ + z0 * CellSize, MinX + (x1 + 1) * CellSize, MinZ + (z1 + 1) * CellSize);
}
