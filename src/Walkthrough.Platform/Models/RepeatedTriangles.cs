namespace Walkthrough.Platform.Models;

/// <summary>
/// Finds the triangles of an indexed mesh that lie on an earlier one: the same three corner positions in the same
/// turning order, wherever the triangle starts (a triangle and its reverse face opposite ways, and both stay), exactly
/// or to within a quantum (corners rounded to a grid of that size compare equal, so copies that float rounding moved
/// by a few units in the last place count too). In one pass over a table of triangle numbers, so a model of a
/// million copies of one face takes as long as one of a million faces.
/// </summary>
internal static class RepeatedTriangles
{
    /// <summary>
    /// Marks in <paramref name="repeated"/> (one flag per triangle of <paramref name="indices"/>, three corners each,
    /// naming <paramref name="positions"/>) every triangle whose corners an earlier one has, exactly when
    /// <paramref name="quantum"/> is 0, else rounded to it; returns how many. Triangles already marked are passed over.
    /// </summary>
    public static int Mark(ReadOnlySpan<Vec3> positions, ReadOnlySpan<int> indices, Span<bool> repeated, float quantum = 0f)
    {
        if (quantum > 0f)
        {
            // Rounded once: each corner's grid point stands for it below.
            var snapped = new Vec3[positions.Length];
            float inverse = 1f / quantum;
            for (int i = 0; i < snapped.Length; i++) snapped[i] = Vec3.Round(positions[i] * inverse);
            return Mark(snapped, indices, repeated);
        }
        int count = indices.Length / 3;
        if (count < 2) return 0;
        int size = 1;
        while (size < 2 * count) size <<= 1;
        var table = new int[size];
        Array.Fill(table, -1);
        int mask = size - 1, found = 0;
        for (int t = 0; t < count; t++)
        {
            if (repeated[t]) continue;
            int start = Start(positions, indices, t);
            int slot = Hash(positions, indices, t, start) & mask;
            while (true)
            {
                int other = table[slot];
                if (other < 0)
                {
                    table[slot] = t;
                    break;
                }
                if (Same(positions, indices, t, start, other, Start(positions, indices, other)))
                {
                    repeated[t] = true;
                    found++;
                    break;
                }
                slot = (slot + 1) & mask;
            }
        }
        return found;
    }

    /// <summary>Which corner (0 to 2) the triangle is read from: the least by x, then y, then z, so that a turned start compares equal.</summary>
    private static int Start(ReadOnlySpan<Vec3> p, ReadOnlySpan<int> idx, int t)
    {
        int best = 0;
        for (int k = 1; k < 3; k++)
            if (Less(p[idx[3 * t + k]], p[idx[3 * t + best]])) best = k;
        return best;
    }

    private static bool Less(Vec3 a, Vec3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

    private static Vec3 Corner(ReadOnlySpan<Vec3> p, ReadOnlySpan<int> idx, int t, int start, int k) => p[idx[3 * t + (start + k) % 3]];

    private static int Hash(ReadOnlySpan<Vec3> p, ReadOnlySpan<int> idx, int t, int start)
    {
        var hash = new HashCode();
        for (int k = 0; k < 3; k++)
        {
            // +0 makes −0 and 0 one number, as they compare equal.
            Vec3 c = Corner(p, idx, t, start, k);
            hash.Add(c.X + 0f);
            hash.Add(c.Y + 0f);
            hash.Add(c.Z + 0f);
        }
        return hash.ToHashCode();
    }

    private static bool Same(ReadOnlySpan<Vec3> p, ReadOnlySpan<int> idx, int t, int ts, int u, int us)
    {
        for (int k = 0; k < 3; k++)
            if (Corner(p, idx, t, ts, k) != Corner(p, idx, u, us, k)) return false;
        return true;
    }
}
