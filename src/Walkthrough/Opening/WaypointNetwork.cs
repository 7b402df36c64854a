using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Opening;

/// <summary>
/// Lays a waypoint network over the walkable surface of an opened model. A glide to a waypoint is a straight move
/// that nothing stops, so two waypoints are linked only when the straight line between them is a clear walk over the
/// surface (clear of walls, furniture and open door leaves) and each marker is in sight of the other's eye; links
/// hold both ways. Every room gets a waypoint (its most open spot), every doorway or stair between two rooms that no
/// link crosses gets a pair of waypoints whose line runs through it (at a stair, at its foot and its head), the
/// rest of the floor is covered by spacing, and where the network still falls apart, waypoints are added along the
/// walk between the parts. Markers keep clear of walls and stand beside the lines people walk along through doorways
/// and up stairs. The spacing grows with the walkable area, so a big model gets a bounded number of waypoints.
/// </summary>
internal sealed class WaypointNetwork
{
    /// <summary>How far a marker stands from walls at least, metres (its disc reaches 0.4 m from its middle).</summary>
    public const float MarkerClearance = 0.65f;

    /// <summary>How far a marker stands from furniture at least, metres.</summary>
    public const float FurnitureClearance = 0.55f;

    /// <summary>The spacing of waypoints over open floor in a building, metres.</summary>
    public const float BaseSpacing = 4f;

    /// <summary>About how many waypoints open floor gets at most; a bigger model gets a wider spacing.</summary>
    public const int FloorTarget = 200;

    /// <summary>Half the width of a marker's gaze box, metres.</summary>
    private const float MarkerHalf = 0.5f;

    /// <summary>How far a marker's gaze box keeps from a line people walk along, metres.</summary>
    private const float LineKeep = 0.3f;

    /// <summary>Eye height over a waypoint, and the height of a marker's top, metres.</summary>
    private const float Eye = 1.6f, MarkerTop = 0.9f;

    /// <summary>How close a glide may pass an open door leaf, metres (a body's half width and the leaf's).</summary>
    private const float LeafKeep = 0.3f;

    private readonly PhysicsWorld physics;
    private readonly NavigationService navigation;
    private readonly NavRooms rooms;
    private readonly IReadOnlyList<(Vec3 From, Vec3 To)> leaves;
    private readonly List<(Vec3 From, Vec3 To)> walkingLines = new();
    private readonly List<Vec3> points = new();
    private readonly List<int> roomOf = new();
    private readonly List<RaycastHit> hits = new();
    private readonly List<Vec3> corners = new();
    private readonly float maxLink;

    private WaypointNetwork(PhysicsWorld physics, NavigationService navigation, NavRooms rooms, IReadOnlyList<(Vec3, Vec3)> leaves, float spacing)
    {
        this.physics = physics;
        this.navigation = navigation;
        this.rooms = rooms;
        this.leaves = leaves;
        Spacing = spacing;
        maxLink = MathF.Max(10f, 2.5f * spacing);
    }

    /// <summary>The spacing the open floor got, metres.</summary>
    public float Spacing { get; }

    /// <summary>
    /// The network over <paramref name="surface"/> (baked) for a player starting at <paramref name="start"/>: only the
    /// part that can be walked to from there (all of it, when the start is off the surface). The start itself is a
    /// waypoint when it stands clear of walls and beside the walking lines; the waypoints shown at first are the ones linked to it (or to the
    /// waypoint nearest to it). <paramref name="leaves"/> are the open door leaves, as segments over the floor.
    /// </summary>
    public static ModelWalkthrough.WaypointPlan Plan(PhysicsWorld physics, NavigationService navigation, NavMeshSurface surface, Vec3 start, IReadOnlyList<(Vec3 From, Vec3 To)> leaves)
    {
        NavRooms? found = surface.FindRooms();
        if (found == null) return new ModelWalkthrough.WaypointPlan([], new bool[0, 0], []);
        int region = found.RegionAt(start);
        float area = 0f;
        foreach (NavRoom r in found.Rooms)
            if (region == 0 || r.Region == region) area += r.Area;
        float spacing = MathF.Max(BaseSpacing, MathF.Sqrt(area / (0.64f * FloorTarget)));
        var network = new WaypointNetwork(physics, navigation, found, leaves, spacing);
        return network.Build(surface, start, region);
    }

    private ModelWalkthrough.WaypointPlan Build(NavMeshSurface surface, Vec3 start, int region)
    {
        bool InRegion(int room) => room >= 0 && (region == 0 || rooms.Rooms[room].Region == region);
        foreach (NavPassage p in rooms.Passages)
            if (InRegion(p.RoomA) && InRegion(p.RoomB)) AddWalkingLines(p);

        // Candidate spots over the floor, the most open first.
        List<Vec3> pool = surface.SpreadPoints(MarkerClearance, Spacing / 3f, int.MaxValue, start);
        int startIndex = -1;
        if (Fits(start) && InRegion(rooms.RoomAt(start)) && !OnWalkingLine(start)) startIndex = Add(start);

        // A waypoint in every room big enough at this spacing: its most open spot beside the walking lines.
        float roomArea = MathF.Max(2f, Spacing * Spacing / 8f);
        for (int r = 0; r < rooms.Rooms.Count; r++)
        {
            if (!InRegion(r) || rooms.Rooms[r].Area < roomArea || roomOf.Contains(r)) continue;
            Vec3? spot = BestIn(pool, r);
            if (spot == null && Fits(rooms.Rooms[r].Centre)) spot = rooms.Rooms[r].Centre;
            if (spot is { } s) Add(s);
        }

        // Each doorway that no link crosses yet, and each stair, gets a pair of waypoints whose line runs through it
        // (at a stair, from its foot to its head).
        bool[,] links = Links();
        foreach (NavPassage p in rooms.Passages)
        {
            if (!InRegion(p.RoomA) || !InRegion(p.RoomB) || (p.Stair ? JoinedAt(links, p.IntoA, p.IntoB) : Joined(links, p.RoomA, p.RoomB))) continue;
            if (AddPair(p)) links = Extend(links);
        }

        // The rest of the floor by spacing.
        float apart = 0.8f * Spacing;
        foreach (Vec3 c in pool)
        {
            int room = rooms.RoomAt(c);
            if (!InRegion(room) || !OnFloor(c, room) || OnWalkingLine(c) || NearAny(c, apart)) continue;
            Add(c);
        }

        links = Extend(links);
        Bridge(ref links);
        links = Thin(links, startIndex);
        Prune(links);

        return new ModelWalkthrough.WaypointPlan(new List<Vec3>(points), links, FirstShown(links, startIndex, start));
    }

    /// <summary>
    /// The markers shown at the start: those linked to the start's waypoint; when the start is none, those over 1.5 m
    /// away that a glide from the start would reach clear, but for any that one of them nearer to both stands between;
    /// failing that, the nearest waypoint and those linked to it.
    /// </summary>
    private bool[] FirstShown(bool[,] links, int startIndex, Vec3 start)
    {
        int n = points.Count;
        var shown = new bool[n];
        if (startIndex >= 0)
        {
            for (int j = 0; j < n; j++) shown[j] = links[startIndex, j];
            return shown;
        }
        var seen = new bool[n];
        bool any = false;
        for (int j = 0; j < n; j++)
        {
            float d = Vec3.Distance(points[j], start);
            seen[j] = d > 1.5f && d <= maxLink && Clear(start, points[j]);
            any |= seen[j];
        }
        if (any)
        {
            for (int j = 0; j < n; j++)
            {
                if (!seen[j]) continue;
                float d = Vec3.Distance(points[j], start);
                shown[j] = true;
                for (int k = 0; k < n && shown[j]; k++)
                    if (k != j && seen[k] && links[k, j] && Vec3.Distance(points[k], start) < d && Vec3.Distance(points[k], points[j]) < d) shown[j] = false;
            }
            return shown;
        }
        int nearest = Nearest(start);
        if (nearest < 0) return shown;
        for (int j = 0; j < n; j++) shown[j] = links[nearest, j];
        shown[nearest] = Horizontal(points[nearest] - start) > 1.5f;
        return shown;
    }

    /// <summary>Whether a marker at <paramref name="p"/> keeps clear of walls and furniture.</summary>
    private bool Fits(Vec3 p) => rooms.ClearanceAt(p) >= FurnitureClearance && rooms.WallClearanceAt(p) >= MarkerClearance;

    /// <summary>Whether <paramref name="p"/> stands on its room's floor, not on a stair's tread or a landing above or below it.</summary>
    private bool OnFloor(Vec3 p, int room) => room >= 0 && MathF.Abs(p.Y - rooms.Rooms[room].Centre.Y) < 0.3f;

    private int Add(Vec3 p)
    {
        points.Add(p);
        roomOf.Add(rooms.RoomAt(p));
        return points.Count - 1;
    }

    /// <summary>The most open spot of the pool in room <paramref name="room"/> beside the walking lines (any of its spots when none is).</summary>
    private Vec3? BestIn(List<Vec3> pool, int room)
    {
        Vec3? any = null;
        foreach (Vec3 c in pool)
        {
            if (rooms.RoomAt(c) != room || !OnFloor(c, room)) continue;
            if (!OnWalkingLine(c) && !NearAny(c, 1.5f)) return c;
            any ??= c;
        }
        return any;
    }

    /// <summary>
    /// The lines people walk along through a passage: through a doorway, straight on into both rooms until the floor
    /// stops the line; at a stair, up it from its foot and on beyond its head, and down it on beyond its foot.
    /// </summary>
    private void AddWalkingLines(NavPassage p)
    {
        Vec3 through = Flat(p.IntoB - p.IntoA);
        if (through.LengthSquared() < 1e-6f) return;
        through = Vec3.Normalize(through);
        Vec3 a = p.Stair ? p.IntoA : p.Point, b = p.Stair ? p.IntoB : p.Point;
        walkingLines.Add((a, Reach(b, through)));
        walkingLines.Add((b, Reach(a, -through)));
    }

    /// <summary>Where a straight walk from <paramref name="from"/> along <paramref name="direction"/> stops, at most 12 m on.</summary>
    private Vec3 Reach(Vec3 from, Vec3 direction)
    {
        navigation.Raycast(from, from + direction * 12f, out NavMeshHit hit);
        return hit.Position;
    }

    private bool OnWalkingLine(Vec3 c)
    {
        foreach ((Vec3 a, Vec3 b) in walkingLines)
            if (SegmentDistance(c, a, b) < MarkerHalf + LineKeep) return true;
        return false;
    }

    private bool NearAny(Vec3 c, float distance)
    {
        foreach (Vec3 p in points)
            if (Horizontal(p - c) < distance && MathF.Abs(p.Y - c.Y) < 1.5f) return true;
        return false;
    }

    private int Nearest(Vec3 c)
    {
        int best = -1;
        for (int i = 0; i < points.Count; i++)
            if (best < 0 || Vec3.Distance(points[i], c) < Vec3.Distance(points[best], c)) best = i;
        return best;
    }

    /// <summary>Whether some link joins a waypoint of room <paramref name="a"/> to one of room <paramref name="b"/>.</summary>
    private bool Joined(bool[,] links, int a, int b)
    {
        for (int i = 0; i < points.Count; i++)
            for (int j = 0; j < points.Count; j++)
                if (links[i, j] && roomOf[i] == a && roomOf[j] == b) return true;
        return false;
    }

    /// <summary>Whether some link joins a waypoint within 2 m of <paramref name="a"/> to one within 2 m of <paramref name="b"/> (a stair's foot and head).</summary>
    private bool JoinedAt(bool[,] links, Vec3 a, Vec3 b)
    {
        for (int i = 0; i < points.Count; i++)
            for (int j = 0; j < points.Count; j++)
                if (links[i, j] && Vec3.Distance(points[i], a) < 2f && Vec3.Distance(points[j], b) < 2f) return true;
        return false;
    }

    /// <summary>
    /// Two waypoints, one in each room, whose line runs through the passage: through a doorway 0.6 to 3.6 m to either
    /// side of it, set off to opposite sides where there is room so that the line crosses it slantwise (at most 40°)
    /// and neither marker stands on the line straight through; at a stair beyond its foot and its head. Of the pairs
    /// that would be a clear glide, those off the walking lines, then those standing farthest aside, then the most
    /// open. False when none is clear.
    /// </summary>
    private bool AddPair(NavPassage p)
    {
        Vec3 through = Flat(p.IntoB - p.IntoA);
        if (through.LengthSquared() < 1e-6f) return false;
        through = Vec3.Normalize(through);
        var side = new Vec3(-through.Z, 0f, through.X);
        List<(Vec3 At, float Open, bool Off)> onA = PairSpots(p, p.RoomA, p.Stair ? p.IntoA : p.Point, -through, side);
        List<(Vec3 At, float Open, bool Off)> onB = PairSpots(p, p.RoomB, p.Stair ? p.IntoB : p.Point, through, side);
        float reach = MathF.Max(0.05f, p.Clearance - 0.3f);
        var pairs = new List<(int A, int B, float Score)>();
        for (int i = 0; i < onA.Count; i++)
        {
            for (int j = 0; j < onB.Count; j++)
            {
                Vec3 a = onA[i].At, b = onB[j].At, d = Flat(b - a);
                float length = Horizontal(d);
                if (length < 1e-3f || Vec3.Dot(d / length, through) < MathF.Cos(40f * MathF.PI / 180f)) continue;
                if (!p.Stair)
                {
                    // Where the line crosses the doorway, across it from its narrowest spot.
                    float t = Vec3.Dot(Flat(p.Point - a), through) / Vec3.Dot(d, through);
                    if (t is < 0f or > 1f || MathF.Abs(Vec3.Dot(Flat(a + d * t - p.Point), side)) > reach) continue;
                }
                // Off the walking lines first; then the farther both stand aside from the line straight through (a
                // marker just beyond a doorway is looked at by whoever looks through it), then the more open.
                int off = (onA[i].Off ? 1 : 0) + (onB[j].Off ? 1 : 0);
                float aside = MathF.Min(MathF.Abs(Vec3.Dot(Flat(a - p.Point), side)), MathF.Abs(Vec3.Dot(Flat(b - p.Point), side)));
                pairs.Add((i, j, off * 10f + 2f * MathF.Min(aside, 1.5f) + MathF.Min(onA[i].Open, 1f) + MathF.Min(onB[j].Open, 1f)));
            }
        }
        pairs.Sort((x, y) => y.Score.CompareTo(x.Score));
        int tries = 0;
        foreach ((int i, int j, _) in pairs)
        {
            if (++tries > 2000) break;
            if (!Clear(onA[i].At, onB[j].At)) continue;
            Add(onA[i].At);
            Add(onB[j].At);
            return true;
        }
        return false;
    }

    /// <summary>Spots in <paramref name="room"/> from <paramref name="origin"/> on along <paramref name="away"/> and to either side, clear of walls: where, how open, whether off the walking lines.</summary>
    private List<(Vec3 At, float Open, bool Off)> PairSpots(NavPassage p, int room, Vec3 origin, Vec3 away, Vec3 side)
    {
        var spots = new List<(Vec3, float, bool)>();
        ReadOnlySpan<float> depths = p.Stair ? [0.3f, 0.6f, 1f, 1.5f, 2f] : [0.6f, 0.75f, 0.9f, 1.2f, 1.5f, 1.9f, 2.4f, 3f, 3.6f];
        foreach (float d in depths)
        {
            for (int k = -4; k <= 4; k++)
            {
                Vec3 at = origin + away * d + side * (0.3f * k);
                if (!navigation.SamplePosition(at, out NavMeshHit on, 0.3f)) continue;
                at = on.Position;
                float open = rooms.ClearanceAt(at);
                if (!Fits(at) || rooms.RoomAt(at) != room || MathF.Abs(at.Y - origin.Y) > 0.5f) continue;
                spots.Add((at, open, !OnWalkingLine(at)));
            }
        }
        return spots;
    }

    /// <summary>Which waypoints are linked: within reach, a clear glide and in sight of each other.</summary>
    private bool[,] Links() => Extend(new bool[0, 0]);

    /// <summary><paramref name="links"/> (of the waypoints there were) with the links of the waypoints added since.</summary>
    private bool[,] Extend(bool[,] links)
    {
        int old = links.GetLength(0), n = points.Count;
        var grown = new bool[n, n];
        for (int i = 0; i < old; i++)
            for (int j = 0; j < old; j++) grown[i, j] = links[i, j];
        for (int i = 0; i < n; i++)
            for (int j = Math.Max(i + 1, old); j < n; j++)
                grown[i, j] = grown[j, i] = Vec3.Distance(points[i], points[j]) <= maxLink && Clear(points[i], points[j]);
        return grown;
    }

    /// <summary>
    /// Whether a glide from <paramref name="a"/> to <paramref name="b"/> is a clear walk: the straight line over the
    /// surface reaches the other end both ways, passes no open door leaf, nothing solid stands in the body's way, and
    /// each marker is in sight of the other's eye.
    /// </summary>
    private bool Clear(Vec3 a, Vec3 b)
    {
        if (Horizontal(b - a) < 0.5f || !StraightWalk(a, b)) return false;
        foreach ((Vec3 from, Vec3 to) in leaves)
            if (SegmentsDistance(a, b, from, to) < LeafKeep) return false;
        // The body on its way: nothing solid just above the feet or at the waist (a glide up a stair that ended past its
        // head would cut through the top treads).
        for (int k = 0; k < 2; k++)
        {
            var up = new Vec3(0f, k == 0 ? 0.15f : 1f, 0f);
            if (!Sees(a + up, b + up) || !Sees(b + up, a + up)) return false;
        }
        return Sees(a + new Vec3(0f, Eye, 0f), b + new Vec3(0f, MarkerTop, 0f)) && Sees(b + new Vec3(0f, Eye, 0f), a + new Vec3(0f, MarkerTop, 0f));
    }

    /// <summary>
    /// Whether the straight line between the two is a walk over the surface with a little room to spare: the line test
    /// reaches the other end (on its floor, not one above or below) both ways, and so do the lines 0.08 m to either
    /// side (so that a surface baked on a grid laid a little differently still takes it). Between floors, up a stair
    /// whose treads the line test cannot follow, the shortest walk between them keeping within 0.1 m of the line will do.
    /// </summary>
    private bool StraightWalk(Vec3 a, Vec3 b)
    {
        Vec3 d = Flat(b - a);
        var side = Vec3.Normalize(new Vec3(-d.Z, 0f, d.X)) * 0.08f;
        if (Reaches(a, b) && Reaches(b, a) && Reaches(a + side, b + side) && Reaches(a - side, b - side)) return true;
        if (MathF.Abs(a.Y - b.Y) < 0.3f) return false;
        if (!navigation.CalculatePath(a, b, corners, out NavMeshPathStatus status) || status != NavMeshPathStatus.PathComplete) return false;
        if (Horizontal(corners[^1] - b) > 0.1f) return false;
        foreach (Vec3 c in corners)
            if (SegmentDistance(c, a, b) > 0.1f) return false;
        return true;
    }

    /// <summary>Whether the line test over the surface from <paramref name="a"/> reaches <paramref name="b"/> on its floor.</summary>
    private bool Reaches(Vec3 a, Vec3 b) => !navigation.Raycast(a, b, out NavMeshHit end) && MathF.Abs(end.Position.Y - b.Y) < 0.3f;

    /// <summary>Whether nothing solid (triggers do not count) stands between the two points.</summary>
    private bool Sees(Vec3 eye, Vec3 target)
    {
        Vec3 d = target - eye;
        float length = d.Length();
        int n = physics.RaycastAll(eye, d / length, hits, length);
        for (int i = 0; i < n; i++)
            if (!hits[i].Collider.IsTrigger) return false;
        return true;
    }

    /// <summary>
    /// While the network falls apart, joins another part to the start's: along the walk between the two waypoints, one
    /// in each, with the shortest walk between them, a waypoint at the farthest spot of the walk that the last one
    /// added still glides to clear (at most 20 parts, 20 waypoints each).
    /// </summary>
    private void Bridge(ref bool[,] links)
    {
        for (int round = 0; round < 20; round++)
        {
            int[] part = Parts(links, out int count);
            if (count <= 1) return;
            (int a, int b) = ClosestAcross(part);
            if (a < 0 || !BridgeAlong(a, b)) return;
            links = Extend(links);
        }
    }

    private bool BridgeAlong(int a, int b)
    {
        var corners = new List<Vec3>();
        if (!navigation.CalculatePath(points[a], points[b], corners, out NavMeshPathStatus status) || status != NavMeshPathStatus.PathComplete) return false;
        var samples = new List<Vec3>();
        for (int i = 1; i < corners.Count; i++)
        {
            float length = Vec3.Distance(corners[i - 1], corners[i]);
            int steps = Math.Max(1, (int)MathF.Ceiling(length / 0.25f));
            for (int s = 1; s <= steps; s++) samples.Add(Vec3.Lerp(corners[i - 1], corners[i], (float)s / steps));
        }
        Vec3 at = points[a];
        int from = 0, added = 0;
        while (!Clear(at, points[b]) && added < 20)
        {
            // The spot farthest along the walk (on it, or up to 0.6 m aside into the open) that a glide from here reaches clear.
            int bestIndex = -1;
            Vec3 best = default;
            for (int i = samples.Count - 1; i >= from && bestIndex < 0; i--)
            {
                float bestOpen = 0f;
                for (int k = 0; k < 9; k++)
                {
                    Vec3 q = samples[i] + new Vec3(0.3f * (k % 3 - 1) * (1 + k / 6), 0f, 0.3f * (k / 3 % 3 - 1));
                    if (!navigation.SamplePosition(q, out NavMeshHit on, 0.3f)) continue;
                    q = on.Position;
                    float open = rooms.ClearanceAt(q);
                    if (open <= bestOpen || !Fits(q) || Horizontal(q - at) < 1f || NearAny(q, 0.8f) || !Clear(at, q)) continue;
                    bestOpen = open;
                    best = q;
                    bestIndex = i;
                }
            }
            if (bestIndex < 0) return added > 0;
            at = best;
            Add(at);
            from = bestIndex + 1;
            added++;
        }
        return true;
    }

    /// <summary>
    /// The two waypoints, one in the part of the first waypoint and one in another, with the shortest walk between
    /// them, of the eight pairs nearest as the crow flies (a wall between two near ones makes their walk long).
    /// </summary>
    private (int, int) ClosestAcross(int[] part)
    {
        var near = new List<(float D, int A, int B)>();
        for (int i = 0; i < points.Count; i++)
        {
            if (part[i] != part[0]) continue;
            for (int j = 0; j < points.Count; j++)
                if (part[j] != part[0]) near.Add((Vec3.Distance(points[i], points[j]), i, j));
        }
        near.Sort((x, y) => x.D.CompareTo(y.D));
        int ba = -1, bb = -1;
        float best = float.PositiveInfinity;
        for (int k = 0; k < Math.Min(8, near.Count); k++)
        {
            if (!navigation.PathLength(points[near[k].A], points[near[k].B], out float walk) || walk >= best) continue;
            best = walk;
            ba = near[k].A;
            bb = near[k].B;
        }
        return (ba, bb);
    }

    /// <summary>The part (0, 1, …) of the network each waypoint belongs to, and how many parts there are.</summary>
    private int[] Parts(bool[,] links, out int count) => Parts(links, out count, points.Count);

    private static int[] Parts(bool[,] links, out int count, int n)
    {
        var part = new int[n];
        Array.Fill(part, -1);
        count = 0;
        var stack = new Stack<int>();
        for (int s = 0; s < n; s++)
        {
            if (part[s] >= 0) continue;
            part[s] = count;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                for (int j = 0; j < n; j++)
                {
                    if (!links[i, j] || part[j] >= 0) continue;
                    part[j] = count;
                    stack.Push(j);
                }
            }
            count++;
        }
        return part;
    }

    /// <summary>
    /// Drops waypoints within 1.5 m of another on the same floor (not the start) while the network stays in one part,
    /// every room keeps a waypoint and every two rooms joined by a link stay joined; returns the links left.
    /// </summary>
    private bool[,] Thin(bool[,] links, int keep)
    {
        for (int i = points.Count - 1; i >= 0; i--)
        {
            if (i == keep || !NearOther(i, 1.5f) || (roomOf[i] >= 0 && roomOf.FindAll(r => r == roomOf[i]).Count < 2)) continue;
            Parts(links, out int partsBefore);
            var kept = new List<int>();
            for (int j = 0; j < points.Count; j++)
                if (j != i) kept.Add(j);
            bool[,] without = Sub(links, kept);
            Parts(without, out int partsAfter, kept.Count);
            if (partsAfter > partsBefore || !KeepsJoins(links, without, kept)) continue;
            points.RemoveAt(i);
            roomOf.RemoveAt(i);
            if (keep > i) keep--;
            links = without;
        }
        return links;
    }

    private bool NearOther(int i, float distance)
    {
        for (int j = 0; j < points.Count; j++)
            if (j != i && Horizontal(points[j] - points[i]) < distance && MathF.Abs(points[j].Y - points[i].Y) < 1f) return true;
        return false;
    }

    private static bool[,] Sub(bool[,] links, List<int> kept)
    {
        var sub = new bool[kept.Count, kept.Count];
        for (int a = 0; a < kept.Count; a++)
            for (int b = 0; b < kept.Count; b++) sub[a, b] = links[kept[a], kept[b]];
        return sub;
    }

    /// <summary>Whether every two rooms a link joined in <paramref name="links"/> are still joined in <paramref name="without"/> (over the waypoints <paramref name="kept"/>).</summary>
    private bool KeepsJoins(bool[,] links, bool[,] without, List<int> kept)
    {
        var joined = new HashSet<(int, int)>();
        for (int a = 0; a < kept.Count; a++)
            for (int b = 0; b < kept.Count; b++)
                if (without[a, b]) joined.Add((roomOf[kept[a]], roomOf[kept[b]]));
        for (int a = 0; a < points.Count; a++)
            for (int b = 0; b < points.Count; b++)
                if (links[a, b] && roomOf[a] != roomOf[b] && !joined.Contains((roomOf[a], roomOf[b]))) return false;
        return true;
    }

    /// <summary>
    /// Drops each link for which a third waypoint linked to both ends is nearer to each end than they are to each
    /// other (a shorter way round stays), so the markers shown from a waypoint are its neighbours, not all it sees.
    /// </summary>
    private void Prune(bool[,] links)
    {
        int n = points.Count;
        var drop = new List<(int, int)>();
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                if (!links[i, j]) continue;
                float d = Vec3.Distance(points[i], points[j]);
                for (int k = 0; k < n; k++)
                {
                    if (k == i || k == j || !links[i, k] || !links[k, j]) continue;
                    if (Vec3.Distance(points[i], points[k]) < d && Vec3.Distance(points[k], points[j]) < d)
                    {
                        drop.Add((i, j));
                        break;
                    }
                }
            }
        }
        foreach ((int i, int j) in drop) links[i, j] = links[j, i] = false;
    }

    private static Vec3 Flat(Vec3 v) => new(v.X, 0f, v.Z);

    private static float Horizontal(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Horizontal distance from <paramref name="p"/> to the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static float SegmentDistance(Vec3 p, Vec3 a, Vec3 b)
    {
        Vec3 ab = Flat(b - a), ap = Flat(p - a);
        float t = ab.LengthSquared() > 1e-9f ? Math.Clamp(Vec3.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Horizontal(ap - ab * t);
    }

    /// <summary>Horizontal distance between two segments.</summary>
    private static float SegmentsDistance(Vec3 a, Vec3 b, Vec3 c, Vec3 d)
    {
        static float Cross(Vec3 u, Vec3 v) => u.X * v.Z - u.Z * v.X;
        Vec3 ab = Flat(b - a), cd = Flat(d - c), ac = Flat(c - a);
        float den = Cross(ab, cd);
        if (MathF.Abs(den) > 1e-9f)
        {
            float t = Cross(ac, cd) / den, u = Cross(ac, ab) / den;
            if (t is >= 0f and <= 1f && u is >= 0f and <= 1f) return 0f;
        }
        return MathF.Min(MathF.Min(SegmentDistance(a, c, d), SegmentDistance(b, c, d)), MathF.Min(SegmentDistance(c, a, b), SegmentDistance(d, a, b)));
    }
}
