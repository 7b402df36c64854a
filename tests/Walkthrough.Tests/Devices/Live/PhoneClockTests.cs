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
    public void BatchesSeveralStepsEarlyForASecond_MappingMovesBackByWholeSteps()
    {
        var clock = new PhoneClock();
        clock.Take(0, 0, 1.0);
        double before = clock.ToSource(1), start = clock.ToSource(0);
        // Batches every 20 ms, each two and a half steps early (the phone's clock runs ahead of the mapping).
        int i = 1;
        for (; i * 0.02 < PhoneClock.EarlyConfirm; i++)
        {
            Assert.False(clock.Take(i * 0.02 - 0.02, i * 0.02, start + i * 0.02 - 2.5 * grid));
            Assert.Equal(before, clock.ToSource(1), 9);
        }
        for (; i * 0.02 < PhoneClock.EarlyConfirm + 0.1; i++) Assert.False(clock.Take(i * 0.02 - 0.02, i * 0.02, start + i * 0.02 - 2.5 * grid));
        Assert.Equal(2 * grid, before - clock.ToSource(1), 9);
        Assert.Equal(0, clock.Jumps);
    }

    [Fact]
    public void FrameLoopHeldUpThenCatchingUp_MappingStays()
    {
        var clock = new PhoneClock();
        clock.Take(0, 0, 0.0);
        double before = clock.ToSource(0);
        // The frame loop stops for two seconds: fifty polls' batches reach one frame, then frames run at once until
        // they have caught up with the clock, each taking the polls that came meanwhile.
        for (int i = 1; i <= 100; i++) clock.Take(i * 0.02 - 0.02, i * 0.02, 0.02);
        for (int f = 1; f <= 120; f++) clock.Take(2 + f * 0.0002 - 0.0002, 2 + f * 0.0002, 0.02 + f / 60.0);
        for (int i = 1; i <= 200; i++) clock.Take(2.1 + i * 0.02 - 0.02, 2.1 + i * 0.02, 2.1 + i * 0.02);
        Assert.Equal(before, clock.ToSource(0), 9);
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

    [Fact]
    public void ClockBack_CountedAndMappedAnewAtOnce()
    {
        var clock = new PhoneClock();
        clock.Take(99, 100, 5.0);
        Assert.True(clock.Take(89.5, 90.5, 5.5));
        Assert.Equal(1, clock.Jumps);
        Assert.InRange(5.5 - clock.ToSource(90.5), 0, grid);
    }

    [Fact]
    public void ClockAheadForASecond_CountedAndMappedAnew()
    {
        var clock = new PhoneClock();
        clock.Take(99, 100, 5.0);
        bool jumped = false;
        int i = 1;
        for (; i <= 100 && !jumped; i++) jumped = clock.Take(110 + i * 0.02 - 0.02, 110 + i * 0.02, 5.0 + i * 0.02);
        Assert.True(jumped);
        Assert.InRange(i * 0.02, PhoneClock.EarlyConfirm, PhoneClock.EarlyConfirm + 0.1);
        Assert.Equal(1, clock.Jumps);
        Assert.InRange(5.0 + (i - 1) * 0.02 - clock.ToSource(110 + (i - 1) * 0.02), 0, grid);
    }
}
