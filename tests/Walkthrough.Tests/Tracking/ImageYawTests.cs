using Walkthrough.Core;
using Walkthrough.Platform.Devices;
using Walkthrough.Tests.Support;
using Walkthrough.Tracking;

namespace Walkthrough.Tests.Tracking;

public class ImageYawTests
{
    private static int[] Gray(string values) => values.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();

#pragma warning disable IDE0055 // the table is aligned by hand
    [Theory]
    //          current                     previous                 w  h   dx  dy  score
    [InlineData("10 20 30 40 50 60 70 80", "12 25 30 30 0 100 70 80", 4, 2, 0,  0,  3400)]  // 17 over 4 pixels, divided by 5
    [InlineData("10 20 30 40 50 60 70 80", "12 25 30 30 0 100 70 80", 4, 2, 1,  0,  13000)] // column 4 reads the next row's first pixel
    [InlineData("10 20 30 40 50 60 70 80", "12 25 30 30 0 100 70 80", 4, 2, -2, 0,  7500)]  // left of the image skips ahead by 3: one pixel
    [InlineData("10 20 30 40 50 60 70 80", "12 25 30 30 0 100 70 80", 4, 2, 0,  -1, 31250)] // above the image: row 1 from column 1 against row 0
    [InlineData("10 20 30 40 50 60 70 80", "12 25 30 30 0 100 70 80", 4, 2, 0,  1,  34000)]
    [InlineData("10 20 30 40 50 60 70 80", "12 25 30 30 0 100 70 80", 4, 2, 1,  1,  47500)] // ends at the displaced index 8
    [InlineData("10 20 30 40 50 60 70 80", "12 25 30 30 0 100 70 80", 4, 2, 10, 0,  0)]     // no pixel compared
    [InlineData("10 20 30 40 50 60 70 80", "12 25 30 30 0 100 70 80", 4, 2, -9, 0,  0)]
    [InlineData("1 0",                     "0 0",                     2, 1, 0,  0,  333)]   // 1000 / 3, truncated
#pragma warning restore IDE0055
    public void PixelDifference_HandMadeImages_ScoresAsTheWalkDefines(string current, string previous, int width, int height, int dx, int dy, long expected)
    {
        Assert.Equal(expected, PixelDifferenceReference.Walk(Gray(current), Gray(previous), dx, dy, width, height, 16));
        Assert.Equal(expected, AcceleroGyro.PixelDifference(Gray(current), Gray(previous), dx, dy, width, height, 16));
    }

    [Theory]
    [InlineData(32, 32)]
    [InlineData(100, 20)]
    [InlineData(640, 64)]
    [InlineData(33, 17)]
    [InlineData(7, 5)]
    [InlineData(1, 40)]
    public void PixelDifference_RandomImages_EqualsThePixelByPixelWalkAtEveryDisplacement(int width, int height)
    {
        var rng = new Random(width * 1000 + height);
        int[] current = Enumerable.Range(0, width * height).Select(_ => rng.Next(2551)).ToArray();
        int[] previous = Enumerable.Range(0, width * height).Select(_ => rng.Next(2551)).ToArray();
        foreach (int compareRow in new[] { 16, 1, 3 })
            foreach (int step in new[] { 1, 2, 10 })
                for (int i = -4; i <= 4; i++)
                    for (int j = -4; j <= 4; j++)
                        Assert.Equal(
                            PixelDifferenceReference.Walk(current, previous, i * step, j * step, width, height, compareRow),
                            AcceleroGyro.PixelDifference(current, previous, i * step, j * step, width, height, compareRow));
    }

    [Fact]
    public void PixelDifference_TallImage_ComparesOnlyEverySixteenthRow()
    {
        var current = new int[4 * 20];
        for (int x = 0; x < 4; x++)
        {
            current[1 * 4 + x] = 100; // row 1 is not compared
            current[16 * 4 + x] = 5;
        }
        Assert.Equal(20L * 1000 / 9, PixelDifferenceReference.Walk(current, new int[80], 0, 0, 4, 20, 16));
    }

    /// <summary>A deterministic gray texture (values 0 to 255 per channel, all three channels equal).</summary>
    private static byte[] Texture(int width, int height, int seed)
    {
        var rng = new Random(seed);
        var v = new byte[width * height];
        rng.NextBytes(v);
        return v;
    }

    private static Rgba32[] Pixels(byte[] values) => values.Select(v => new Rgba32(v, v, v, 255)).ToArray();

    /// <summary>
    /// The texture moved left by <paramref name="shift"/> pixels (right for a negative shift); uncovered pixels are fresh.
    /// With <paramref name="noise"/> every other pixel is one level brighter, as a camera's images never match exactly.
    /// </summary>
    private static byte[] Shifted(byte[] texture, int width, int height, int shift, bool noise = true)
    {
        byte[] fresh = Texture(width, height, 99);
        var moved = new byte[texture.Length];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int sx = x + shift;
                byte v = sx >= 0 && sx < width ? texture[y * width + sx] : fresh[y * width + x];
                moved[y * width + x] = noise && (x + y) % 2 == 0 && v < 255 ? (byte)(v + 1) : v;
            }
        return moved;
    }

    private static (AcceleroGyro Gyro, Transform Rig) Detector()
    {
        var t = TestRuntime.WithScene("""
            { "objects": [ { "name": "Rig" },
              { "name": "Cam", "components": [ { "type": "AcceleroGyro", "enabled": false, "ObjectRotation": "Rig" } ] } ] }
            """);
        return (t.Scene.Find("Cam")!.GetComponent<AcceleroGyro>()!, t.Scene.Find("Rig")!.Transform);
    }

#pragma warning disable IDE0055 // the table is aligned by hand
    [Theory]
    //          w    h   image shift  noise  best indices  yaw
    [InlineData(32,  32, 4,           true,  6, 4,         2)]   // 32 / 64 = 0, raised to a step of 2: offsets -8 to 8
    [InlineData(32,  32, -6,          true,  1, 4,         -3)]
    [InlineData(32,  32, -6,          false, 1, 4,         0)]   // an exact match scores 0, and a best score of 0 turns nothing
    [InlineData(100, 20, 8,           true,  8, 4,         4)]   // 100 / 64 = 1, raised to 2
    [InlineData(640, 64, 20,          true,  6, 4,         2)]   // step 10: offsets -40 to 40
    [InlineData(640, 64, -40,         true,  0, 4,         -4)]
    [InlineData(640, 20, 20,          true,  0, 0,         0)]   // 40 rows up leaves nothing of a 20-row image: score 0, no turn
#pragma warning restore IDE0055
    public void DetectYaw_ImageMovedSideways_BestDisplacementTurnsTheRig(int width, int height, int shift, bool noise, int greatX, int greatY, int yaw)
    {
        var (gyro, rig) = Detector();
        byte[] first = Texture(width, height, 7);
        gyro.DetectYaw(Pixels(first), width, height, 0.1f);
        Assert.Equal(0f, rig.EulerAngles.Y);

        gyro.DetectYaw(Pixels(Shifted(first, width, height, shift, noise)), width, height, 0.1f);
        Assert.Equal(greatX, gyro.GreatX);
        Assert.Equal(greatY, gyro.GreatY);
        // With a frame time of 0.1 s the smoothing weight is 1: the turn is yaw x 0.1 s x 64 degrees per second.
        float turned = Walkthrough.Core.Mathematics.Rotation.Wrap360(rig.EulerAngles.Y + 180f) - 180f;
        Assert.Equal(yaw * 6.4f, turned, 3);
    }

    [Fact]
    public void DetectYaw_At60FramesPerSecond_TheTurnRateSmoothsAt10PerSecond()
    {
        var (gyro, rig) = Detector();
        const float dt = 1f / 60f;
        byte[] image = Texture(32, 32, 7);
        gyro.DetectYaw(Pixels(image), 32, 32, dt);

        float expected = 0f, smoothed = 0f;
        for (int frame = 1; frame <= 5; frame++)
        {
            image = Shifted(image, 32, 32, 4);
            gyro.DetectYaw(Pixels(image), 32, 32, dt);
            Assert.Equal(6, gyro.GreatX); // a displacement of 2 steps each frame
            // The rate moves 10 × dt of the way from its old value to 2; the rig turns by rate × dt × 64 degrees.
            smoothed = (1f - 10f * dt) * smoothed + 10f * dt * 2f;
            expected += smoothed * dt * 64f;
            float turned = Walkthrough.Core.Mathematics.Rotation.Wrap360(rig.EulerAngles.Y + 180f) - 180f;
            Assert.Equal(expected, turned, 0.01f);
        }
    }

    [Fact]
    public void DetectYaw_EveryScoreZero_FirstCellWinsAndTheRigDoesNotTurn()
    {
        var (gyro, rig) = Detector();
        var flat = Enumerable.Repeat((byte)90, 32 * 32).ToArray();
        gyro.DetectYaw(Pixels(flat), 32, 32, 0.1f);
        gyro.DetectYaw(Pixels(flat), 32, 32, 0.1f);
        Assert.Equal(0, gyro.GreatX);
        Assert.Equal(0, gyro.GreatY);
        Assert.Equal(0f, rig.EulerAngles.Y);
    }

    [Fact]
    public void DetectYaw_EqualNonZeroBestScores_SmallerVerticalIndexWins()
    {
        // Previous rows 1 to 15 are one pattern P; the current image is P moved left by 2 with a wrong last pair.
        // Every downward displacement (2 to 8) compares row 0 with a copy of P, so those four scores tie.
        const int w = 32, h = 17;
        byte[] p = Texture(w, 1, 3);
        p[0] = 200;
        byte[] previous = Texture(w, h, 4);
        for (int y = 1; y < 16; y++) Array.Copy(p, 0, previous, y * w, w);
        var current = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                current[y * w + x] = x + 2 < w ? p[x + 2] : (byte)7;

        var (gyro, rig) = Detector();
        gyro.DetectYaw(Pixels(previous), w, h, 0.1f);
        gyro.DetectYaw(Pixels(current), w, h, 0.1f);

        long best = gyro.Score(5, 5);
        Assert.True(best > 0);
        for (int j = 6; j <= 8; j++) Assert.Equal(best, gyro.Score(5, j));
        Assert.Equal(5, gyro.GreatX);
        Assert.Equal(5, gyro.GreatY);
        Assert.Equal(6.4f, rig.EulerAngles.Y, 3);
    }

    [Fact]
    public void DetectYaw_ImageSizeChanges_NoComparisonThatFrameAndTheNewImageIsStored()
    {
        var (gyro, rig) = Detector();
        byte[] big = Texture(32, 32, 1);
        byte[] small = Texture(16, 20, 2);
        gyro.DetectYaw(Pixels(big), 32, 32, 0.1f);
        gyro.DetectYaw(Pixels(Shifted(small, 16, 20, 4)), 16, 20, 0.1f);
        Assert.Equal(0f, rig.EulerAngles.Y);

        gyro.DetectYaw(Pixels(Shifted(Shifted(small, 16, 20, 4), 16, 20, 4)), 16, 20, 0.1f);
        Assert.Equal(6, gyro.GreatX);
        Assert.Equal(2 * 6.4f, rig.EulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(100000L, ".")]
    [InlineData(501L, ".")]
    [InlineData(500L, ",")]
    [InlineData(251L, ",")]
    [InlineData(250L, "-")]
    [InlineData(126L, "-")]
    [InlineData(125L, "+")]
    [InlineData(63L, "+")]
    [InlineData(62L, "o")]
    [InlineData(33L, "o")]
    [InlineData(32L, "O")]
    [InlineData(0L, "O")]
    public void ItDoed_Score_PicturesItWithOneCharacter(long score, string expected)
    {
        Assert.Equal(expected, AcceleroGyro.itDoed(score));
    }
}
