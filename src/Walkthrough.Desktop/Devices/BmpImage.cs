using Walkthrough.Platform.Devices;

namespace Walkthrough.Desktop.Devices;

/// <summary>Decodes the uncompressed 24- and 32-bit BMP images webcams deliver into RGBA rows, top row first.</summary>
public static class BmpImage
{
    /// <summary>Decodes into <paramref name="pixels"/> (grown when too small); false when the data is not such a BMP.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bmp, ref Rgba32[] pixels, out int width, out int height)
    {
        width = height = 0;
        if (bmp.Length < 54 || bmp[0] != 'B' || bmp[1] != 'M') return false;
        int offset = BitConverter.ToInt32(bmp[10..14]);
        int w = BitConverter.ToInt32(bmp[18..22]);
        int h = BitConverter.ToInt32(bmp[22..26]);
        int bits = BitConverter.ToInt16(bmp[28..30]);
        int compression = BitConverter.ToInt32(bmp[30..34]);
        if (w <= 0 || h == 0 || (bits != 24 && bits != 32) || (compression != 0 && compression != 3)) return false;
        bool bottomUp = h > 0;
        h = Math.Abs(h);
        int bytesPerPixel = bits / 8;
        int stride = (w * bytesPerPixel + 3) & ~3;
        if (offset < 0 || (long)offset + (long)stride * h > bmp.Length) return false;
        if (pixels.Length < w * h) pixels = new Rgba32[w * h];
        for (int y = 0; y < h; y++)
        {
            ReadOnlySpan<byte> row = bmp.Slice(offset + (bottomUp ? h - 1 - y : y) * stride, w * bytesPerPixel);
            int o = y * w;
            for (int x = 0; x < w; x++)
            {
                int i = x * bytesPerPixel;
                pixels[o + x] = new Rgba32(row[i + 2], row[i + 1], row[i], 255);
            }
        }
        width = w;
        height = h;
        return true;
    }
}
