using StbImageSharp;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform.Models;

namespace Walkthrough.Tests.Desktop;

/// <summary>The renderer decodes a model's pictures as they look: a BMP stored top row first is no different from one stored bottom row first.</summary>
public class ModelTextureDecodeTests
{
    /// <summary>A 4 × 4 32-bit BMP whose top row is red and the rest blue, its rows stored top first (negative height) or bottom first.</summary>
    private static byte[] Bmp(bool topDown)
    {
        const int side = 4;
        var b = new byte[54 + side * side * 4];
        b[0] = (byte)'B';
        b[1] = (byte)'M';
        BitConverter.GetBytes(b.Length).CopyTo(b, 2);
        BitConverter.GetBytes(54).CopyTo(b, 10);
        BitConverter.GetBytes(40).CopyTo(b, 14);
        BitConverter.GetBytes(side).CopyTo(b, 18);
        BitConverter.GetBytes(topDown ? -side : side).CopyTo(b, 22);
        BitConverter.GetBytes((short)1).CopyTo(b, 26);
        BitConverter.GetBytes((short)32).CopyTo(b, 28);
        for (int stored = 0; stored < side; stored++)
        {
            bool top = topDown ? stored == 0 : stored == side - 1;
            for (int x = 0; x < side; x++)
            {
                int at = 54 + (stored * side + x) * 4;
                // Blue, green, red, alpha.
                b[at] = top ? (byte)0 : (byte)255;
                b[at + 2] = top ? (byte)255 : (byte)0;
                b[at + 3] = 255;
            }
        }
        return b;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DecodePixels_BmpEitherWayUp_IsFourByFourWithItsRedRowOnTop(bool topDown)
    {
        ImageResult? pixels = ModelCache.DecodePixels(new ModelTexture("wall.bmp", Bmp(topDown), ".bmp"), out string? problem);
        Assert.True(pixels != null, problem);
        Assert.Equal((4, 4), (pixels.Width, pixels.Height));
        Assert.Equal([255, 0, 0, 255], pixels.Data[..4]);
        Assert.Equal([0, 0, 255, 255], pixels.Data[(4 * 4 * 3)..(4 * 4 * 3 + 4)]);
    }
}
