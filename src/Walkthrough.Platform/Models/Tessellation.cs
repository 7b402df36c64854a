using System.Numerics;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Models;

/// <summary>
/// Cuts a mesh's large triangles into small ones, so that values baked per vertex (light kept out of corners) can vary
/// across a wall. Each edge is cut into pieces no longer than the given length, counted from the edge's own length,
/// so the two triangles beside an edge cut it at the same points and no cracks open between them; inside, a triangle
/// is filled with a regular grid joined to its edges.
/// </summary>
internal static class Tessellation
{
    /// <summary>Most pieces an edge is cut into.</summary>
    private const int MaxCuts = 64;

    /// <summary>The number of vertices and triangles <see cref="Cut"/> would make of a mesh for <paramref name="length"/>.</summary>
    public static (long Vertices, long Triangles) Estimate(Vec3[] positions, int[] indices, float length)
    {
        long vertices = positions.Length, triangles = 0;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int ab = Cuts(positions[indices[t]], positions[indices[t + 1]], length);
            int bc = Cuts(positions[indices[t + 1]], positions[indices[t + 2]], length);
            int ca = Cuts(positions[indices[t + 2]], positions[indices[t]], length);
            int m = Math.Max(ab, Math.Max(bc, ca));
            if (m == 1)
            {
                triangles++;
                continue;
            }
            // Edge points (each shared by two triangles), the inner grid, and about m² triangles.
            vertices += (ab + bc + ca - 3) / 2 + Math.Max(1, (m - 2) * (m - 1) / 2);
            triangles += (long)m * m;
        }
        return (vertices, triangles);
    }

    /// <summary>The mesh's arrays with every edge longer than <paramref name="length"/> metres cut (colours may be empty).</summary>
    public static (Vec3[] Positions, Vec3[] Normals, Vector2[] Uvs, Color[] Colors, int[] Indices) Cut(Vec3[] positions, Vec3[] normals, Vector2[] uvs, Color[] colors, int[] indices, float length)
    {
        var builder = new Builder(positions, normals, uvs, colors);
        for (int t = 0; t + 2 < indices.Length; t += 3) builder.Triangle(indices[t], indices[t + 1], indices[t + 2], length);
        return builder.Finish();
    }

    /// <summary>How many pieces an edge is cut into.</summary>
    private static int Cuts(Vec3 p, Vec3 q, float length)
    {
        float d = Vec3.Distance(p, q);
        return !(d > length) ? 1 : Math.Min(MaxCuts, (int)MathF.Ceiling(d / length));
    }

    private sealed class Builder(Vec3[] positions, Vec3[] normals, Vector2[] uvs, Color[] colors)
    {
        private readonly List<Vec3> p = new(positions);
        private readonly List<Vec3> n = new(normals);
        private readonly List<Vector2> uv = new(uvs);
        private readonly List<Color> c = new(colors);
        private readonly List<int> indices = new();
        private readonly Dictionary<(int, int, int), int> edgePoints = new();
        private readonly List<int> outer = new(), inner = new();
        private readonly List<float> outerAt = new(), innerAt = new();

        public (Vec3[], Vec3[], Vector2[], Color[], int[]) Finish() => (p.ToArray(), n.ToArray(), uv.ToArray(), c.ToArray(), indices.ToArray());

        public void Triangle(int a, int b, int cc, float length)
        {
            int ab = Cuts(positions[a], positions[b], length), bc = Cuts(positions[b], positions[cc], length), ca = Cuts(positions[cc], positions[a], length);
            int m = Math.Max(ab, Math.Max(bc, ca));
            if (m == 1)
            {
                indices.Add(a);
                indices.Add(b);
                indices.Add(cc);
                return;
            }
            // The inner triangle: the grid points one step in from every edge (its corners A', B', C'), or the
            // centre alone when the triangle is too small for one.
            int level = m - 3;
            int[]? grid = null;
            int centre = -1;
            if (level >= 1)
            {
                grid = new int[(level + 1) * (level + 2) / 2];
                for (int q = 0, k = 0; q <= level; q++)
                    for (int r = 0; r <= level - q; r++, k++)
                        grid[k] = Inner(a, b, cc, m - 2 - q - r, 1 + q, 1 + r, m);
                for (int q = 0; q < level; q++)
                    for (int r = 0; r < level - q; r++)
                    {
                        Emit(grid[Grid(q, r, level)], grid[Grid(q + 1, r, level)], grid[Grid(q, r + 1, level)]);
                        if (q + r < level - 1) Emit(grid[Grid(q + 1, r, level)], grid[Grid(q + 1, r + 1, level)], grid[Grid(q, r + 1, level)]);
                    }
            }
            else centre = Inner(a, b, cc, 1, 1, 1, 3);
            // Each side: the cut edge zipped to the inner triangle's side along it (A'→B' for a→b, and so on round).
            Zip(a, b, ab, m, grid, centre, level, side: 0);
            Zip(b, cc, bc, m, grid, centre, level, side: 1);
            Zip(cc, a, ca, m, grid, centre, level, side: 2);
        }

        /// <summary>The place in the inner grid of the point q steps towards b and r towards c from A'.</summary>
        private static int Grid(int q, int r, int level) => q * (level + 1) - q * (q - 1) / 2 + r;

        private void Zip(int from, int to, int cuts, int m, int[]? grid, int centre, int level, int side)
        {
            outer.Clear();
            outerAt.Clear();
            for (int j = 0; j <= cuts; j++)
            {
                outer.Add(EdgePoint(from, to, j, cuts));
                outerAt.Add((float)j / cuts);
            }
            inner.Clear();
            innerAt.Clear();
            if (grid == null)
            {
                inner.Add(centre);
                innerAt.Add(0.5f);
            }
            else
            {
                for (int t = 0; t <= level; t++)
                {
                    // Side 0 runs A'→B' (q grows), side 1 B'→C' (q shrinks as r grows), side 2 C'→A' (r shrinks).
                    int k = side switch { 0 => Grid(t, 0, level), 1 => Grid(level - t, t, level), _ => Grid(0, level - t, level) };
                    inner.Add(grid[k]);
                    innerAt.Add((1f + t) / (m - 1));
                }
            }
            int o = 0, i = 0;
            while (o < outer.Count - 1 || i < inner.Count - 1)
            {
                bool advanceOuter = i == inner.Count - 1 || (o < outer.Count - 1 && outerAt[o + 1] <= innerAt[i + 1]);
                if (advanceOuter)
                {
                    Emit(outer[o], outer[o + 1], inner[i]);
                    o++;
                }
                else
                {
                    Emit(outer[o], inner[i + 1], inner[i]);
                    i++;
                }
            }
        }

        private void Emit(int x, int y, int z)
        {
            indices.Add(x);
            indices.Add(y);
            indices.Add(z);
        }

        /// <summary>
        /// Point j of an edge cut into <paramref name="cuts"/>: the same vertex for both triangles of an edge between the
        /// same two vertices, and the same position, computed from the same end, for an edge between two other
        /// vertices at the same places (a flat-shaded neighbour).
        /// </summary>
        private int EdgePoint(int from, int to, int j, int cuts)
        {
            if (j == 0) return from;
            if (j == cuts) return to;
            (int lo, int hi, int k) = from < to ? (from, to, j) : (to, from, cuts - j);
            if (edgePoints.TryGetValue((lo, hi, k), out int known)) return known;
            Vec3 pl = positions[lo], ph = positions[hi];
            bool lowFirst = pl.X < ph.X || (pl.X == ph.X && (pl.Y < ph.Y || (pl.Y == ph.Y && pl.Z <= ph.Z)));
            Vec3 start = lowFirst ? pl : ph, end = lowFirst ? ph : pl;
            float f = lowFirst ? (float)k / cuts : (float)(cuts - k) / cuts;
            int made = Add(start + (end - start) * f, lo, hi, (float)k / cuts);
            edgePoints[(lo, hi, k)] = made;
            return made;
        }

        private int Add(Vec3 position, int lo, int hi, float f)
        {
            p.Add(position);
            n.Add(SafeNormalize(Vec3.Lerp(normals[lo], normals[hi], f)));
            uv.Add(Vector2.Lerp(uvs[lo], uvs[hi], f));
            if (colors.Length > 0) c.Add(Mix(colors[lo], colors[hi], f));
            return p.Count - 1;
        }

        /// <summary>A new vertex at the barycentric weights (wa, wb, wc) / total.</summary>
        private int Inner(int a, int b, int cc, int wa, int wb, int wc, int total)
        {
            float fa = (float)wa / total, fb = (float)wb / total, fc = (float)wc / total;
            p.Add(positions[a] * fa + positions[b] * fb + positions[cc] * fc);
            n.Add(SafeNormalize(normals[a] * fa + normals[b] * fb + normals[cc] * fc));
            uv.Add(uvs[a] * fa + uvs[b] * fb + uvs[cc] * fc);
            if (colors.Length > 0)
            {
                Color x = colors[a], y = colors[b], z = colors[cc];
                c.Add(new Color(x.R * fa + y.R * fb + z.R * fc, x.G * fa + y.G * fb + z.G * fc, x.B * fa + y.B * fb + z.B * fc, x.A * fa + y.A * fb + z.A * fc));
            }
            return p.Count - 1;
        }

        private static Color Mix(Color x, Color y, float f) =>
            new(x.R + (y.R - x.R) * f, x.G + (y.G - x.G) * f, x.B + (y.B - x.B) * f, x.A + (y.A - x.A) * f);

        private static Vec3 SafeNormalize(Vec3 v)
        {
            float length = v.Length();
            return length > 1e-12f ? v / length : Vec3.UnitY;
        }
    }
}
