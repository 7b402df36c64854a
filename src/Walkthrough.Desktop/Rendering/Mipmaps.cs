using Raylib_cs;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// Mipmaps made on the CPU and uploaded with their image: each level the 2 × 2 average of the one above (the last
/// row or column of an odd size folded into its neighbour), down to 1 × 1, with the sizes the window library gives
/// the levels (half, rounded down, at least 1). The driver's own generation made a software renderer wait tens of
/// milliseconds per texture at start-up; this takes about a millisecond for a 256 × 256 image.
/// </summary>
public static unsafe class Mipmaps
{
    /// <summary>How many levels a full chain of an image of <paramref name="width"/> × <paramref name="height"/> has.</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return levels;
    }

    /// <summary>The whole chain of an RGBA image, level after level (the image itself first), as the window library lays out an image's mipmaps.</summary>
    public static byte[] Chain(ReadOnlySpan<byte> rgba, int width, int height)
    {
        byte[] below = Below(rgba, width, height);
        var chain = new byte[width * height * 4 + below.Length];
        rgba[..(width * height * 4)].CopyTo(chain);
        below.CopyTo(chain, width * height * 4);
        return chain;
    }

    /// <summary>The levels below an RGBA image, level after level (half its size first), as the window library lays them out after the image.</summary>
    public static byte[] Below(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width < 1 || height < 1 || rgba.Length < width * height * 4) throw new ArgumentException($"an RGBA image of {width} x {height} needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        int total = 0;
        for (int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2), level = 1, n = LevelCount(width, height); level < n; level++)
        {
            total += w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        var below = new byte[total];
        int from = -1, to = 0;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            ReadOnlySpan<byte> source = from < 0 ? rgba[..(w * h * 4)] : below.AsSpan(from, w * h * 4);
            Halve(source, w, h, below.AsSpan(to, nw * nh * 4), nw, nh);
            from = to;
            to += nw * nh * 4;
            w = nw;
            h = nh;
        }
        return below;
    }

    /// <summary>
    /// Uploads an RGBA image with its mipmaps as a texture filtered between levels and repeating; id 0 when it cannot be
    /// made. The image goes up as it is and the smaller levels after it, so no copy of the image is made beside them
    /// (a third of the memory of the whole chain at once, for an 8192 × 8192 image 256 MB).
    /// </summary>
    public static Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int levels = LevelCount(width, height);
        Texture2D texture;
        if (levels > 1 && GlCalls.CanSetLevels)
        {
            byte[] below = Below(rgba, width, height);
            fixed (byte* p = rgba)
                texture = new Texture2D { Id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1), Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (texture.Id == 0) return texture;
            fixed (byte* q = below)
            {
                int offset = 0;
                for (int level = 1, w = width, h = height; level < levels; level++)
                {
                    w = Math.Max(1, w / 2);
                    h = Math.Max(1, h / 2);
                    GlCalls.SetLevel(texture.Id, level, w, h, q + offset);
                    offset += w * h * 4;
                }
            }
        }
        else
        {
            byte[] chain = Chain(rgba, width, height);
            fixed (byte* p = chain)
            {
                var image = new Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(image);
            }
            if (texture.Id == 0) return texture;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    /// <summary>One level from the one above: each pixel the average of the 2 × 2 (up to 3 × 3 at an odd edge) it covers.</summary>
    private static void Halve(ReadOnlySpan<byte> source, int w, int h, Span<byte> into, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(2 * y, h - 1);
            int y1 = y == nh - 1 ? h - 1 : Math.Min(2 * y + 1, h - 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1);
                int x1 = x == nw - 1 ? w - 1 : Math.Min(2 * x + 1, w - 1);
                int o = (y * nw + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    int sum = 0, count = 0;
                    for (int sy = y0; sy <= y1; sy++)
                        for (int sx = x0; sx <= x1; sx++)
                        {
                            sum += source[(sy * w + sx) * 4 + c];
                            count++;
                        }
                    into[o + c] = (byte)((sum + count / 2) / count);
                }
            }
        }
    }
}
