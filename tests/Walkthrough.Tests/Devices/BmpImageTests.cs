/*
 * Builds small uncompressed BMP files in memory and checks that BmpImage.TryDecode returns their
 * pixels top row first, or false for data it cannot use. The Bmp helper takes a colour function
 * addressed from the top left and does the flipping, padding and channel order itself, so the
 * tests can state what they expect in image coordinates.
 */
using Walkthrough.Desktop.Devices;
using Walkthrough.Platform.Devices;

namespace Walkthrough.Tests.Devices;

public sealed class BmpImageTests
{
    private static byte[] Bmp(int w, int h, int bits, Func<int, int, (byte R, byte G, byte B)> colour)
    {
        // BMP rows are padded to a multiple of 4 bytes: 3 pixels of 24 bits take 9 bytes, so the
        // stride is 12.
        int bpp = bits / 8, stride = (w * bpp + 3) & ~3;
        var data = new byte[54 + stride * Math.Abs(h)];
        data[0] = (byte)'B';
        data[1] = (byte)'M';
        BitConverter.GetBytes(data.Length).CopyTo(data, 2);
        BitConverter.GetBytes(54).CopyTo(data, 10);
        BitConverter.GetBytes(40).CopyTo(data, 14);
        BitConverter.GetBytes(w).CopyTo(data, 18);
        BitConverter.GetBytes(h).CopyTo(data, 22);
        BitConverter.GetBytes((short)1).CopyTo(data, 26);
        BitConverter.GetBytes((short)bits).CopyTo(data, 28);
        int rows = Math.Abs(h);
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < w; x++)
            {
                // A positive height stores the bottom row first: with h = 2, image row 0 goes to
                // file row 1. A negative height keeps the image order.
                int fileRow = h > 0 ? rows - 1 - y : y;
                (byte r, byte g, byte b) = colour(x, y);
                int o = 54 + fileRow * stride + x * bpp;
                // Channels are stored blue, green, red; at 32 bits the fourth byte stays 0.
                data[o] = b;
                data[o + 1] = g;
                data[o + 2] = r;
            }
        return data;
    }

    [Theory]
    [InlineData(3, 2, 24)]
    [InlineData(3, -2, 24)]
    [InlineData(5, 4, 32)]
    public void TryDecode_BottomUpOrTopDown_TopRowFirstRgba(int w, int h, int bits)
    {
        // The colour encodes the position, so a flipped or shifted image shows at the corners: for
        // 3 by 2 the last pixel is (20, 10, 7).
        byte[] bmp = Bmp(w, h, bits, (x, y) => ((byte)(x * 10), (byte)(y * 10), 7));
        Rgba32[] pixels = Array.Empty<Rgba32>();
        Assert.True(BmpImage.TryDecode(bmp, ref pixels, out int width, out int height));
        Assert.Equal((w, Math.Abs(h)), (width, height));
        Assert.Equal(new Rgba32(0, 0, 7), pixels[0]);
        Assert.Equal(new Rgba32((byte)((w - 1) * 10), (byte)((height - 1) * 10), 7), pixels[width * height - 1]);
    }

    [Fact]
    public void TryDecode_NotABmp_False()
    {
        Rgba32[] pixels = Array.Empty<Rgba32>();
        Assert.False(BmpImage.TryDecode(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }, ref pixels, out _, out _));
        // The whole file is 54 + 4 × 12 = 102 bytes; cutting it at 60 leaves the headers intact
        // but only 6 bytes of pixels.
        byte[] truncated = Bmp(4, 4, 24, (_, _) => (1, 2, 3))[..60];
        Assert.False(BmpImage.TryDecode(truncated, ref pixels, out _, out _));
    }
}
