/*
 * Feeds ComfortVignette a head position per frame at 60 frames a second and checks its Amount: it
 * reaches 1 in a walk and returns to 0 on standing still, while slow drift, a sudden jump or zero
 * strength leave it at 0.
 */
using System.Numerics;
using Walkthrough.Desktop.Overlays;

namespace Walkthrough.Tests.Desktop;

public sealed class ComfortVignetteTests
{
    private const float Frame = 1f / 60f;

    private static float After(ComfortVignette v, float seconds, Func<int, Vector3> position)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) v.Update(position(i), Frame);
        return v.Amount;
    }

    [Fact]
    public void Update_WalkingThenStanding_FadesInThenOut()
    {
        var v = new ComfortVignette(0.7f);
        After(v, 0.5f, _ => Vector3.Zero);
        Assert.Equal(0f, v.Amount);

        // Walking at 2 m/s.
        float walking = After(v, 0.5f, i => new Vector3(0f, 1.6f, i * 2f * Frame));
        // Half a second is 30 frames, so the walk ended at i = 29; standing anywhere else would
        // itself count as movement.
        Vector3 stoppedAt = new(0f, 1.6f, 29 * 2f * Frame);
        float stopped = After(v, 0.5f, _ => stoppedAt);

        Assert.Equal(1f, walking);
        Assert.Equal(0f, stopped);
    }

    [Fact]
    public void Update_SlowDriftOrAJumpToANewPlace_NoVignette()
    {
        var v = new ComfortVignette(1f);
        float drift = After(v, 1f, i => new Vector3(i * 0.1f * Frame, 0f, 0f));
        // The drift ended near x = 0.1, so this single frame moves almost 100 m, a jump rather
        // than a walk.
        v.Update(new Vector3(100f, 0f, 0f), Frame);

        Assert.Equal(0f, drift);
        Assert.Equal(0f, v.Amount);
    }

    [Fact]
    public void Update_StrengthZero_StaysOff()
    {
        var v = new ComfortVignette(0f);
        Assert.Equal(0f, After(v, 1f, i => new Vector3(0f, 0f, i * 3f * Frame)));
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(1.1f)]
    [InlineData(float.NaN)]
    public void Constructor_StrengthOutOfRange_Throws(float strength)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ComfortVignette(strength));
    }
}
