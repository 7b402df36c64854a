namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// The generated texture patterns a renderer can name instead of an image file: "checker",
/// "grid", "wood", "tiles" and "noise". Each is a seamless grey-scale tile (so the material colour
/// tints it) covering one texture repeat; the pixels are RGBA, row by row.
/// </summary>
public static class PatternImages
{
    /// <summary>Side of every generated tile in pixels.</summary>
    public const int Size = 256;

    /// <summary>Whether the name is one of the generated patterns.</summary>
    public static bool IsPattern(string name) => name is "checker" or "grid" or "wood" or "tiles" or "noise";

    // Each pattern is made once per process: its pixels never change, and a window opened again needs them again.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<byte[]>> made = new(StringComparer.Ordinal);

    /// <summary>The pixels of a pattern, made once and shared (not to be changed); throws for a name that is not one (check with <see cref="IsPattern"/>).</summary>
    public static byte[] Generate(string name)
    {
        if (!IsPattern(name)) throw new ArgumentException($"'{name}' is not a generated pattern", nameof(name));
        return made.GetOrAdd(name, static n => new Lazy<byte[]>(() => Make(n))).Value;
    }

    private static byte[] Make(string name)
    {
        var pixels = new byte[Size * Size * 4];
        // The rows are independent: made in parallel, a pattern that takes tens of milliseconds alone (noise, wood) is
        // ready in a few, which the first frame of a scene that uses it waits for.
        Parallel.For(0, Size, y => Row(name, y, pixels));
        return pixels;
    }

    private static void Row(string name, int y, byte[] pixels)
    {
        for (int x = 0; x < Size; x++)
        {
            float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
            float g = name switch
            {
                "checker" => Checker(u, v),
                "grid" => Grid(u, v),
                "wood" => Wood(u, v),
                "tiles" => Tiles(u, v),
                "noise" => 0.78f + 0.22f * Fractal(u, v, 8, 5),
                _ => throw new ArgumentException($"'{name}' is not a generated pattern", nameof(name)),
            };
            byte b = (byte)Math.Clamp((int)(g * 255f + 0.5f), 0, 255);
            int i = (y * Size + x) * 4;
            // Wood gets a warm hue of its own; the others stay grey for tinting.
            if (name == "wood")
            {
                pixels[i] = (byte)Math.Clamp((int)(g * 255f), 0, 255);
                pixels[i + 1] = (byte)Math.Clamp((int)(g * 200f), 0, 255);
                pixels[i + 2] = (byte)Math.Clamp((int)(g * 150f), 0, 255);
            }
            else pixels[i] = pixels[i + 1] = pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }
    }

    private static float Checker(float u, float v) => ((int)(u * 2) + (int)(v * 2)) % 2 == 0 ? 1f : 0.55f;

    private static float Grid(float u, float v)
    {
        float du = MathF.Min(Frac(u * 4), 1f - Frac(u * 4)), dv = MathF.Min(Frac(v * 4), 1f - Frac(v * 4));
        float major = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
        if (major < 0.008f) return 0.35f;
        return MathF.Min(du, dv) < 0.02f ? 0.6f : 1f;
    }

    private static float Wood(float u, float v)
    {
        // Planks along u with rings bent by noise; four planks per tile.
        float plank = MathF.Floor(v * 4);
        float inPlank = Frac(v * 4);
        float seam = MathF.Min(inPlank, 1f - inPlank) < 0.03f ? 0.55f : 1f;
        float n = Fractal(u + plank * 0.37f, v, 4, 3);
        float rings = 0.5f + 0.5f * MathF.Sin((v * 4 + n * 0.8f + plank * 0.21f) * 40f);
        float shade = 0.85f + 0.1f * Hash(plank, 3.7f);
        return seam * shade * (0.68f + 0.22f * rings + 0.1f * n);
    }

    private static float Tiles(float u, float v)
    {
        float tu = Frac(u * 2), tv = Frac(v * 2);
        float edge = MathF.Min(MathF.Min(tu, 1f - tu), MathF.Min(tv, 1f - tv));
        if (edge < 0.025f) return 0.45f;
        float cell = Hash(MathF.Floor(u * 2), MathF.Floor(v * 2));
        return 0.86f + 0.1f * cell + 0.04f * Fractal(u, v, 16, 2);
    }

    /// <summary>Tileable value noise in [0, 1] summed over octaves, starting at <paramref name="cells"/> cells per tile.</summary>
    private static float Fractal(float u, float v, int cells, int octaves)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * ValueNoise(u * cells, v * cells, cells);
            norm += amp;
            amp *= 0.5f;
            cells *= 2;
        }
        return sum / norm;
    }

    private static float ValueNoise(float x, float y, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Lattice(x0, y0, period), b = Lattice(x0 + 1, y0, period);
        float c = Lattice(x0, y0 + 1, period), d = Lattice(x0 + 1, y0 + 1, period);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Lattice(int x, int y, int period) => Hash(((x % period) + period) % period, ((y % period) + period) % period);

    private static float Hash(float x, float y)
    {
        uint h = (uint)(int)x * 374761393u + (uint)(int)y * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xffff) / 65535f;
    }

    private static float Frac(float x) => x - MathF.Floor(x);
}
