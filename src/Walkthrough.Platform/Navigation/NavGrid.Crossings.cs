namespace Walkthrough.Platform.Navigation;

/// <summary>
/// Crossing points: where a path may cross each portal. A portal at most two cells long is crossed at its middle; a
/// longer one at both its ends (inset) and at points between them at most <see cref="CrossingSpacing"/> cells apart,
/// <see cref="MaxCrossings"/> at most. Paths search these points as a fixed graph, each joined by a straight line to
/// every crossing point of the rectangle it leads into, so the walk between two of them is the same however the
/// search came to them (which lets landmarks bound the walk still to go exactly); the funnel then pulls the path taut
/// through the portals crossed.
/// </summary>
internal sealed partial class NavGrid
{
    /// <summary>A portal whose inset extent is at most this many cells is crossed at its middle only.</summary>
    private const float SingleCrossingCells = 1.6f;

    /// <summary>The most cells between two crossing points of one portal.</summary>
    private const int CrossingSpacing = 4;

    /// <summary>The most crossing points of one portal (a long one gets them farther apart).</summary>
    private const int MaxCrossings = 5;

    private int crossingCount;
    private int[] portalCrossingFirst = [];
    // Each crossing point's x and z, metres (side by side).
    private float[] crossingXZ = [];
    private int[] crossingPortal = [];

    // Per entry of a rectangle's portal list (rectPortals): the rectangle the portal leads into and its crossing points.
    private int[] slotBeyond = [], slotFirst = [], slotEnd = [];

    /// <summary>Crossing points of the last bake (or re-bake).</summary>
    public int CrossingCount => crossingCount;

    /// <summary>Places the crossing points of every portal (after the portals are found).</summary>
    private void BuildCrossings()
    {
        if (portalCrossingFirst.Length < portalCount + 1) portalCrossingFirst = new int[Math.Max(portalCount + 1, portalCrossingFirst.Length * 2)];
        int n = 0;
        for (int p = 0; p < portalCount; p++)
        {
            portalCrossingFirst[p] = n;
            n += CrossingsOf(portals[p].High - portals[p].Low);
        }
        portalCrossingFirst[portalCount] = n;
        crossingCount = n;
        if (crossingPortal.Length < n)
        {
            int size = Math.Max(n, crossingPortal.Length * 2);
            crossingXZ = new float[2 * size];
            crossingPortal = new int[size];
        }
        for (int p = 0; p < portalCount; p++)
        {
            ref Portal portal = ref portals[p];
            int first = portalCrossingFirst[p], count = portalCrossingFirst[p + 1] - first;
            for (int i = 0; i < count; i++)
            {
                float along = count == 1 ? 0.5f * (portal.Low + portal.High) : portal.Low + (portal.High - portal.Low) * i / (count - 1);
                crossingXZ[2 * (first + i)] = portal.OnX ? portal.Line : along;
                crossingXZ[2 * (first + i) + 1] = portal.OnX ? along : portal.Line;
                crossingPortal[first + i] = p;
            }
        }
        int slots = rectPortalFirst[rectCount];
        if (slotBeyond.Length < slots)
        {
            int size = Math.Max(slots, slotBeyond.Length * 2);
            slotBeyond = new int[size];
            slotFirst = new int[size];
            slotEnd = new int[size];
        }
        for (int r = 0; r < rectCount; r++)
        {
            for (int k = rectPortalFirst[r]; k < rectPortalFirst[r + 1]; k++)
            {
                int p = rectPortals[k];
                slotBeyond[k] = portals[p].A == r ? portals[p].B : portals[p].A;
                slotFirst[k] = portalCrossingFirst[p];
                slotEnd[k] = portalCrossingFirst[p + 1];
            }
        }
    }

    /// <summary>How many crossing points a portal of this inset extent (metres) gets.</summary>
    private int CrossingsOf(float extent) =>
        extent <= SingleCrossingCells * CellSize ? 1 : Math.Min(MaxCrossings, 1 + (int)MathF.Ceiling(extent / (CrossingSpacing * CellSize)));
}
