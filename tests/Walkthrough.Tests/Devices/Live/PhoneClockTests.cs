using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Devices.Live;

namespace Walkthrough.Tests.Devices.Live;

/// <summary>The phone's clock on the program's: set by the first batch, kept through network jitter, moved by whole grid steps.</summary>
public sealed class PhoneClockTests
{
    private static readonly double grid = MotionSensors.SampleInterval;

    [Fact]
    public void FirstBatch_NewestOnItsFrameOldestOnTheGrid()
    {
        var clock = new PhoneClock();
        Assert.False(clock.Take(1000.003, 1000.5, 2.0));
        double oldest = clock.ToSource(1000.003);
        Assert.Equal(Math.Round(oldest / grid), oldest / grid, 6);
        Assert.InRange(2.0 - clock.ToSource(1000.5), 0, grid);
    }

    [Fact]
    public void JitterWithinAStep_MappingStays()
    {
        var clock = new PhoneClock();
        clock.Take(0, 0, 1.0);
        double mapped = clock.ToSource(10);
        var random = new Random(7);
        for (int i = 1; i <= 600; i++)
        {
            // Batches every 20 ms, each arriving up to just under a grid step early or late.
            double phone = i * 0.02;
            clock.Take(phone - 0.02, phone, clock.ToSource(phone) + (random.NextDouble() * 1.8 - 0.9) * grid);
            Assert.Equal(mapped, clock.ToSource(10), 9);
        }
    }

    [Fact]
    public void BatchSeveralStepsEarly_MappingMovesBackByWholeSteps()
    {
        var clock = new PhoneClock();
        clock.Take(0, 0, 1.0);
        double before = clock.ToSource(1);
        Assert.False(clock.Take(0.9, 1, before - 2.5 * grid));
        Assert.Equal(2 * grid, before - clock.ToSource(1), 9);
        Assert.Equal(0, clock.Jumps);
    }

    [Fact]
    public void PhoneClockSlowerThanTheProgram_MappingFollowsByWholeSteps()
    {
        var clock = new PhoneClock();
        clock.Take(0, 0, 0.0);
        double before = clock.ToSource(0);
        // For longer than a drift window every batch comes between two and three steps late: the mapping follows by one step.
        int batches = (int)(PhoneClock.DriftWindow / 0.02) + 10;
        for (int i = 1; i <= batches; i++) clock.Take(i * 0.02 - 0.02, i * 0.02, clock.ToSource(i * 0.02) + 2.5 * grid);
        Assert.Equal(grid, clock.ToSource(0) - before, 9);
    }

    [Fact]
    public void SlowBatchesForAWhile_MappingStays()
    {
        var clock = new PhoneClock();
        clock.Take(0, 0, 0.0);
        double before = clock.ToSource(0);
        // A busy network: for ten seconds every batch comes three steps late, then they come quickly again.
        for (int i = 1; i <= 500; i++) clock.Take(i * 0.02 - 0.02, i * 0.02, clock.ToSource(i * 0.02) + 3 * grid);
        for (int i = 501; i <= 2000; i++) clock.Take(i * 0.02 - 0.02, i * 0.02, clock.ToSource(i * 0.02));
        Assert.Equal(before, clock.ToSource(0), 9);
    }

    [Theory]
    [InlineData(10.0)]
    [InlineData(-10.0)]
    public void ClockJump_CountedAndMappedAnew(double jump)
    {
        var clock = new PhoneClock();
        clock.Take(99, 100, 5.0);
        Assert.True(clock.Take(100 + jump, 100.5 + jump, 5.5));
        Assert.Equal(1, clock.Jumps);
        Assert.InRange(5.5 - clock.ToSource(100.5 + jump), 0, grid);
    }
}
