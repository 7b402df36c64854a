using Walkthrough.Platform.Models;

namespace Walkthrough.Opening;

/// <summary>
/// The level surfaces of a model along its y and z axes (as read, in the model's frame): the area of triangles facing
/// within 25° of each axis, gathered by their height along it. A building's floors and ceilings lie in a few large
/// planes, its walls in many smaller ones, so the up axis is the one whose level area gathers into the largest planes.
/// </summary>
internal sealed class LevelSurvey
{
    private static readonly float level = MathF.Cos(25f * MathF.PI / 180f);
    private readonly Axis y;
    private readonly Axis z;

    private LevelSurvey(Axis y, Axis z)
    {
        this.y = y;
        this.z = z;
    }

    /// <summary>How strongly the level area along y gathers into large planes (the sum of each plane's area squared).</summary>
    public float YScore => y.Score;

    /// <summary>The same along z.</summary>
    public float ZScore => z.Score;

    /// <summary>Surveys every placed triangle of <paramref name="model"/>.</summary>
    public static LevelSurvey Of(Model model)
    {
        (Vec3[] vertices, int[] indices) = model.Triangles();
        Vec3 size = model.BoundsMax - model.BoundsMin;
        // A Z-up file's up is −z as read (the reader mirrors z).
        var y = new Axis(Vec3.UnitY, MathF.Max(size.Y / 1000f, 1e-6f));
        var z = new Axis(-Vec3.UnitZ, MathF.Max(size.Z / 1000f, 1e-6f));
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            Vec3 a = vertices[indices[i]], b = vertices[indices[i + 1]], c = vertices[indices[i + 2]];
            Vec3 cross = Vec3.Cross(b - a, c - a);
            float twice = cross.Length();
            if (!(twice > 0f) || !float.IsFinite(twice)) continue;
            Vec3 n = cross / twice;
            Vec3 centre = (a + b + c) / 3f;
            y.Add(n, centre, twice * 0.5f);
            z.Add(n, centre, twice * 0.5f);
        }
        return new LevelSurvey(y, z);
    }

    /// <summary>
    /// The clear height of a storey, model units: over each large floor (a plane facing up) the distance to the
    /// nearest large ceiling (a plane facing down) above it, the median weighted by floor area; 0 when no floor has one.
    /// </summary>
    public float StoreyHeight(bool zUp) => (zUp ? z : y).StoreyHeight();

    private sealed class Axis(Vec3 up, float bin)
    {
        private readonly Dictionary<long, (float Up, float Down)> planes = new();

        public float Score
        {
            get
            {
                double sum = 0;
                foreach ((float u, float d) in planes.Values) sum += (double)(u + d) * (u + d);
                return (float)sum;
            }
        }

        public void Add(Vec3 normal, Vec3 centre, float area)
        {
            float along = Vec3.Dot(normal, up);
            if (MathF.Abs(along) < level) return;
            long key = (long)MathF.Round(Vec3.Dot(centre, up) / bin);
            planes.TryGetValue(key, out (float Up, float Down) p);
            planes[key] = along > 0f ? (p.Up + area, p.Down) : (p.Up, p.Down + area);
        }

        public float StoreyHeight()
        {
            float maxUp = 0f, maxDown = 0f;
            foreach ((float u, float d) in planes.Values)
            {
                maxUp = MathF.Max(maxUp, u);
                maxDown = MathF.Max(maxDown, d);
            }
            if (maxUp <= 0f || maxDown <= 0f) return 0f;
            var ceilings = new List<long>();
            foreach ((long key, (float _, float d)) in planes)
                if (d >= 0.1f * maxDown) ceilings.Add(key);
            ceilings.Sort();
            var gaps = new List<(float Gap, float Area)>();
            float total = 0f;
            foreach ((long key, (float u, float _)) in planes)
            {
                if (u < 0.1f * maxUp) continue;
                // The nearest ceiling more than two planes' thickness above the floor.
                int at = ceilings.BinarySearch(key + 3);
                if (at < 0) at = ~at;
                if (at >= ceilings.Count) continue;
                gaps.Add(((ceilings[at] - key) * bin, u));
                total += u;
            }
            if (gaps.Count == 0) return 0f;
            gaps.Sort((p, q) => p.Gap.CompareTo(q.Gap));
            float half = total * 0.5f, run = 0f;
            foreach ((float gap, float area) in gaps)
            {
                run += area;
                if (run >= half) return gap;
            }
            return gaps[^1].Gap;
        }
    }
}
