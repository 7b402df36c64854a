namespace Walkthrough.Platform.Navigation;

/// <summary>
/// Rooms of the surface: the walkable nodes flooded from the most open spots down (by distance from walls), each
/// flood a room until it meets another at a narrow place that the caller takes for a wall opening (a doorway) or
/// where the two lie on different storeys (a stair); two floods that meet without much of a narrowing between them,
/// or at a gap between furniture, are one room, and so is a flood that rose on a stair with the one it meets.
/// </summary>
internal sealed partial class NavGrid
{
    /// <summary>Where two rooms meet: the node of the passage nearest its middle, and the two rooms.</summary>
    internal readonly record struct Saddle(int Node, int RoomA, int RoomB);

    /// <summary>A room: its most open node and how many nodes it holds.</summary>
    internal readonly record struct RoomPeak(int Peak, int Count);

    /// <summary>
    /// Labels every walkable node with its room (−1 for nodes that are not walkable) and lists the rooms and the
    /// passages between them. Two floods that meet at node n stay apart when their spots of most room both stand more
    /// than <paramref name="narrowing"/> metres farther from walls than n and <paramref name="opening"/> says n is a
    /// wall opening between them, or when their floors differ by more than <paramref name="storeyRise"/> metres. A
    /// room that ends up smaller than <paramref name="minNodes"/> nodes or with less than <paramref name="minPeak"/>
    /// metres of room at its most open spot joins the room it meets at its widest passage.
    /// </summary>
    public int[] Rooms(float narrowing, float storeyRise, float minPeak, int minNodes, Func<int, int, int, bool> opening, out List<RoomPeak> rooms, out List<Saddle> saddles)
    {
        float[] free = Clearance();
        var order = new int[WalkableNodeCount];
        int count = 0;
        for (int i = 0; i < NodeCount; i++)
            if (walkable[i]) order[count++] = i;
        var keys = new float[count];
        for (int i = 0; i < count; i++) keys[i] = -free[order[i]];
        Array.Sort(keys, order);

        var parent = new int[NodeCount];
        Array.Fill(parent, -1);
        var peak = new int[NodeCount];
        var size = new int[NodeCount];
        var met = new List<Saddle>();
        // Floods kept apart stay apart wherever else they meet (a node beside a doorway is no doorway itself).
        var apart = new HashSet<(int, int)>();
        Span<int> roots = stackalloc int[8];
        foreach (int n in order)
        {
            int distinct = 0;
            for (int k = 0; k < 8; k++)
            {
                int nb = links[n * 8 + k];
                if (nb < 0 || parent[nb] < 0) continue;
                int r = Find(parent, nb);
                bool seen = false;
                for (int j = 0; j < distinct && !seen; j++) seen = roots[j] == r;
                if (!seen) roots[distinct++] = r;
            }
            if (distinct == 0)
            {
                parent[n] = n;
                peak[n] = n;
                size[n] = 1;
                continue;
            }
            // The node joins the flood with the most open peak; the others meet that one here.
            int main = roots[0];
            for (int j = 1; j < distinct; j++)
                if (free[peak[roots[j]]] > free[peak[main]]) main = roots[j];
            parent[n] = main;
            size[main]++;
            for (int j = 0; j < distinct; j++)
            {
                int other = roots[j];
                if (other == main) continue;
                main = Find(parent, main);
                other = Find(parent, other);
                if (main == other) continue;
                var pair = (Math.Min(main, other), Math.Max(main, other));
                if (apart.Contains(pair)) continue;
                // A flood that rose from a stair's tread (its most open node is not level with its neighbours) is no room.
                bool keep = Level(peak[main]) && Level(peak[other])
                    && (MathF.Abs(height[peak[main]] - height[peak[other]]) > storeyRise
                        || (MathF.Min(free[peak[main]], free[peak[other]]) - free[n] > narrowing && opening(n, peak[main], peak[other])));
                if (keep)
                {
                    met.Add(new Saddle(n, main, other));
                    apart.Add(pair);
                }
                else
                {
                    int kept = Union(parent, peak, size, free, main, other), gone = kept == main ? other : main;
                    Rekey(apart, gone, kept);
                    main = kept;
                }
            }
        }

        // Small rooms join the neighbour they meet at their widest passage, the smallest first.
        while (true)
        {
            int small = -1;
            for (int i = 0; i < NodeCount; i++)
            {
                if (parent[i] != i) continue;
                if ((size[i] < minNodes || free[peak[i]] < minPeak) && (small < 0 || size[i] < size[small]) && HasSaddle(met, parent, i)) small = i;
            }
            if (small < 0) break;
            int best = -1;
            for (int i = 0; i < met.Count; i++)
            {
                int a = Find(parent, met[i].RoomA), b = Find(parent, met[i].RoomB);
                if (a == b || (a != small && b != small)) continue;
                if (best < 0 || free[met[i].Node] > free[met[best].Node]) best = i;
            }
            Saddle widest = met[best];
            int ra = Find(parent, widest.RoomA), rb = Find(parent, widest.RoomB);
            int root = Union(parent, peak, size, free, ra, rb);
            Rekey(apart, root == ra ? rb : ra, root);
        }

        var label = new int[NodeCount];
        Array.Fill(label, -1);
        var index = new Dictionary<int, int>();
        rooms = new List<RoomPeak>();
        for (int i = 0; i < NodeCount; i++)
        {
            if (parent[i] < 0) continue;
            int r = Find(parent, i);
            if (!index.TryGetValue(r, out int id))
            {
                id = rooms.Count;
                index[r] = id;
                rooms.Add(new RoomPeak(peak[r], size[r]));
            }
            label[i] = id;
        }
        // The passages between the rooms that are left: where each two floods first met, their widest meeting.
        saddles = new List<Saddle>();
        foreach (Saddle s in met)
        {
            int a = label[Find(parent, s.RoomA)], b = label[Find(parent, s.RoomB)];
            if (a != b) saddles.Add(new Saddle(s.Node, a, b));
        }
        return label;
    }

    /// <summary>After flood <paramref name="gone"/> joined <paramref name="kept"/>, the pairs kept apart name the joined flood.</summary>
    private static void Rekey(HashSet<(int, int)> apart, int gone, int kept)
    {
        List<(int, int)>? moved = null;
        foreach ((int x, int y) in apart)
            if (x == gone || y == gone) (moved ??= new List<(int, int)>()).Add((x, y));
        if (moved == null) return;
        foreach ((int x, int y) in moved)
        {
            apart.Remove((x, y));
            int other = x == gone ? y : x;
            if (other != kept) apart.Add((Math.Min(other, kept), Math.Max(other, kept)));
        }
    }

    private static bool HasSaddle(List<Saddle> met, int[] parent, int room)
    {
        foreach (Saddle s in met)
        {
            int a = Find(parent, s.RoomA), b = Find(parent, s.RoomB);
            if (a != b && (a == room || b == room)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether node n is level with the nodes it links to, but for steps higher than a stair's riser (the edge of a
    /// table or a sofa, when the surface steps onto furniture): a floor or a furniture's top, not a stair's tread.
    /// </summary>
    private bool Level(int n)
    {
        for (int k = 0; k < 8; k++)
        {
            int nb = links[n * 8 + k];
            if (nb < 0) continue;
            float rise = MathF.Abs(height[nb] - height[n]);
            if (rise > 0.05f && rise <= MaxRiser) return false;
        }
        return true;
    }

    /// <summary>The highest riser of a stair, metres; a higher step is furniture's edge.</summary>
    private const float MaxRiser = 0.35f;

    private static int Find(int[] parent, int i)
    {
        int root = i;
        while (parent[root] != root) root = parent[root];
        while (parent[i] != root)
        {
            int next = parent[i];
            parent[i] = root;
            i = next;
        }
        return root;
    }

    /// <summary>Joins two floods; the one with the more open peak is the root and keeps its peak.</summary>
    private static int Union(int[] parent, int[] peak, int[] size, float[] free, int a, int b)
    {
        if (free[peak[b]] > free[peak[a]]) (a, b) = (b, a);
        parent[b] = a;
        size[a] += size[b];
        return a;
    }

    /// <summary>
    /// From node n, the way uphill in openness into room <paramref name="room"/> (of <paramref name="label"/>): steps to
    /// the most open linked node of that room while it is more open, for at most <paramref name="distance"/> metres.
    /// </summary>
    public Vec3 Uphill(int n, int room, int[] label, float distance)
    {
        float[] free = Clearance();
        int at = n;
        Vec3 start = NodePoint(n);
        for (int step = 0; step < 4 * (int)MathF.Ceiling(distance / CellSize); step++)
        {
            int best = -1;
            for (int k = 0; k < 8; k++)
            {
                int nb = links[at * 8 + k];
                if (nb < 0 || label[nb] != room) continue;
                if (best < 0 || free[nb] > free[best]) best = nb;
            }
            if (best < 0 || (free[best] <= free[at] && label[at] == room)) break;
            at = best;
            if (Vec3.Distance(NodePoint(at), start) >= distance) break;
        }
        return NodePoint(at);
    }
}
