/*
 * Tests the arithmetic behind cheaper drawing without opening a window. RoundDetail.For turns a
 * radius in pixels into an index into RoundDetail.Levels, where 0 is the finest. Mipmaps builds an
 * image's smaller copies as one byte array, largest first. MultisampledTarget picks the sample
 * count from the setting, the renderer's name and the most samples on offer.
 */
using Walkthrough.Desktop.Hosting;
using Walkthrough.Desktop.Rendering;

namespace Walkthrough.Tests.Desktop;

/// <summary>What keeps the picture's cost down without changing it: levels of detail, CPU mipmaps and the antialiasing choice.</summary>
public sealed class RenderingCostTests
{
    /// <summary>
    /// A radius that is not a usable size (NaN, infinite, negative) gets the finest level, so a bad
    /// measurement costs time and not shape.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(-1f, 0)]
    [InlineData(400f, 0)]
    [InlineData(100f, 1)]
    [InlineData(30f, 2)]
    [InlineData(15f, 3)]
    [InlineData(5f, 4)]
    public void RoundDetailFor_RadiusOnScreen_CoarsestLevelWithinHalfAPixel(float radiusPixels, int expected) =>
        Assert.Equal(expected, RoundDetail.For(radiusPixels));

    [Fact]
    public void RoundDetailFor_ShrinkingRadius_LevelsNeverGetFinerAndKeepTheOutline()
    {
        int last = 0;
        // Shrinks by 3% a step, about 270 radii from 2000 px down to 0.5 px, so the changes
        // between levels are met at many sizes.
        for (float r = 2000f; r > 0.5f; r *= 0.97f)
        {
            int level = RoundDetail.For(r);
            Assert.True(level >= last, $"level {level} at {r} px after {last}");
            last = level;
            (int rings, int segments) = RoundDetail.Levels[level];
            (int rings0, int segments0) = RoundDetail.Levels[0];
            // The outline of each level lies inside the sphere by r (1 - cos(half a step)); the chosen one by at most half a pixel more than level 0's.
            float inset = r * (1f - MathF.Cos(MathF.PI / Math.Min(2 * rings, segments)));
            // Level 0 has flat edges too, so the limit applies to the difference between the
            // insets, not to the chosen level's own; the 1e-3 allows for float rounding.
            float inset0 = r * (1f - MathF.Cos(MathF.PI / Math.Min(2 * rings0, segments0)));
            Assert.True(inset - inset0 <= RoundDetail.MaxOutlineShiftPixels + 1e-3f, $"{inset - inset0} px at {r} px");
        }
        // Shows the loop reached the coarsest level; otherwise the checks above could pass with
        // levels left untried.
        Assert.Equal(RoundDetail.Count - 1, last);
    }

    /// <summary>
    /// Sides halve rounding down but not below 1, and the full image counts as a level: 5 x 3, 2 x
    /// 1, 1 x 1 makes 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(256, 256, 9)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 64, 7)]
    public void MipmapsLevelCount_DownToOnePixel(int width, int height, int levels) =>
        Assert.Equal(levels, Mipmaps.LevelCount(width, height));

    [Fact]
    public void MipmapsChain_EachLevelAveragesTheOneAbove_OddEdgesFoldedIn()
    {
        // 3 x 2: the second level is 1 x 1, the average of all six pixels (the odd column folded into its neighbour).
        byte[] image = new byte[3 * 2 * 4];
        for (int i = 0; i < 6; i++)
        {
            image[i * 4] = (byte)(i * 40);
            image[i * 4 + 1] = 10;
            image[i * 4 + 2] = (byte)(i % 2 == 0 ? 0 : 200);
            image[i * 4 + 3] = 255;
        }
        byte[] chain = Mipmaps.Chain(image, 3, 2);

        Assert.Equal((6 + 1) * 4, chain.Length);
        Assert.Equal(image, chain[..24]);
        // Red is (0 + 40 + 80 + 120 + 160 + 200) / 6 = 100. Dropping the odd column would give (0
        // + 40 + 120 + 160) / 4 = 80, so red shows that it was folded in.
        Assert.Equal(new byte[] { 100, 10, 100, 255 }, chain[24..]);
    }

    [Fact]
    public void MipmapsChain_EvenImage_LevelsHalveWithTheWindowLibrarysSizes()
    {
        var image = new byte[8 * 4 * 4];
        for (int i = 0; i < image.Length; i++) image[i] = (byte)(i * 7);
        byte[] chain = Mipmaps.Chain(image, 8, 4);
        // 8x4, 4x2, 2x1, 1x1.
        Assert.Equal((32 + 8 + 2 + 1) * 4, chain.Length);
        // The first pixel of level 1 is the mean of the top-left 2 x 2 of level 0.
        for (int c = 0; c < 4; c++)
        {
            // A row is 8 x 4 = 32 bytes, so 32 and 36 are the pixels below the first two. Level 1
            // starts at byte 128, after 8 x 4 pixels of 4 bytes, and adding 2 before dividing by 4
            // rounds to nearest.
            int sum = image[c] + image[4 + c] + image[32 + c] + image[36 + c];
            Assert.Equal((byte)((sum + 2) / 4), chain[128 + c]);
        }
    }

    /// <summary>
    /// An empty name counts as hardware, so a driver that reports none is not treated as slow.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void IsSoftware_ByTheRenderersName(string renderer, bool software) =>
        Assert.Equal(software, MultisampledTarget.IsSoftware(renderer));

    /// <summary>
    /// Auto gives 1 sample on a software renderer and 4 on a card, while an explicit Two is kept
    /// even in software. A note appears only when the request exceeds what is on offer: Eight with
    /// 4 available gives 4, Four with 0 gives 1.
    /// </summary>
    [Theory]
    [InlineData(Antialiasing.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", 8, 1, false)]
    [InlineData(Antialiasing.Auto, "AMD Radeon RX 6600", 8, 4, false)]
    [InlineData(Antialiasing.Off, "AMD Radeon RX 6600", 8, 1, false)]
    [InlineData(Antialiasing.Two, "llvmpipe (LLVM 15.0.6, 256 bits)", 4, 2, false)]
    [InlineData(Antialiasing.Eight, "llvmpipe (LLVM 15.0.6, 256 bits)", 4, 4, true)]
    [InlineData(Antialiasing.Four, "an old card", 0, 1, true)]
    public void SamplesFor_SettingAndRenderer_SamplesAndANoteWhereTheyCannotBeHad(Antialiasing setting, string renderer, int most, int samples, bool noted)
    {
        Assert.Equal(samples, MultisampledTarget.SamplesFor(setting, renderer, most, out string? note));
        Assert.Equal(noted, note != null);
    }
}
