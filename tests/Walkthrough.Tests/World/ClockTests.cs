using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Tests.Support;
using Walkthrough.World;

namespace Walkthrough.Tests.World;

public class ClockTests
{
    /// <summary>
    /// The configure callback runs before the first frame, so its values are the authored ones the
    /// clock starts from.
    /// </summary>
    private static (TestRuntime t, Clock clock) StartedClock(Action<Clock>? configure = null, bool withPivots = true)
    {
        var t = new TestRuntime();
        SceneObject model = t.Scene.CreateObject("WallClock");
        if (withPivots)
        {
            foreach (string name in new[] { Clock.SecondsPivotName, Clock.MinutesPivotName, Clock.HoursPivotName })
                t.Scene.CreateObject(name, model.Transform);
        }
        Clock clock = model.AddComponent<Clock>();
        configure?.Invoke(clock);
        t.Run(1, 0f);
        return (t, clock);
    }

    /// <summary>
    /// Compares rotations instead of angle values, so whole turns don't matter: hour 24 with 10
    /// minutes gives 725°, which is the same hand position as 5°.
    /// </summary>
    private static void AssertHand(Clock clock, string pivot, float degrees)
    {
        Quat actual = clock.Transform.Find(pivot)!.LocalRotation;
        Quat expected = Rotation.Euler(0f, 0f, degrees);
        Assert.True(Rotation.Angle(expected, actual) < 0.01f, $"{pivot}: expected {degrees}°, got {Rotation.ToEuler(actual).Z}°");
    }

    [Fact]
    public void Frame_Defaults_StartAtMidnightAndSecondHandSteps6DegreesPerSecond()
    {
        var (t, clock) = StartedClock();
        Assert.Equal((0, 0, 1f), (clock.hour, clock.minutes, clock.clockSpeed));

        // 12 frames of 0.25 s make three clock seconds at speed 1, and 3 × 6° is the 18° expected
        // of the second hand.
        t.Run(12, 0.25f); // three seconds
        Assert.Equal(3, clock.seconds);
        AssertHand(clock, Clock.SecondsPivotName, 18f);
        AssertHand(clock, Clock.MinutesPivotName, 0f);
        AssertHand(clock, Clock.HoursPivotName, 0f);
    }

    [Theory]
    // start hour, minutes → after one clock minute
    [InlineData(23, 59, 0, 0)]
    [InlineData(3, 30, 3, 31)]
    [InlineData(5, 75, 6, 0)]     // authored minutes past 59 roll over at the next minute
    [InlineData(24, 10, 24, 11)]  // an authored hour of 24 stays ...
    [InlineData(24, 59, 0, 0)]    // ... until the next hour change
    public void Frame_OneClockMinute_RollsOverMinutesAndHours(int hour, int minutes, int expectedHour, int expectedMinutes)
    {
        var (t, clock) = StartedClock(c => { c.hour = hour; c.minutes = minutes; c.clockSpeed = 4f; });

        // Stops one second short of the rollover, so the authored values must still stand, even 75
        // minutes: the hour hand is then at 0.5 × 75 + 30 × 5 = 187.5°.
        t.Run(59, 0.25f); // one clock second per frame
        Assert.Equal((hour, minutes, 59), (clock.hour, clock.minutes, clock.seconds));
        AssertHand(clock, Clock.HoursPivotName, 0.5f * minutes + 30f * hour);

        t.Run(1, 0.25f);
        Assert.Equal((expectedHour, expectedMinutes, 0), (clock.hour, clock.minutes, clock.seconds));
        AssertHand(clock, Clock.SecondsPivotName, 0f);
        AssertHand(clock, Clock.MinutesPivotName, 6f * expectedMinutes);
        AssertHand(clock, Clock.HoursPivotName, 0.5f * expectedMinutes + 30f * expectedHour);
    }

    [Theory]
    [InlineData(60f, 60, 1, 0)]   // a clock minute per second at 60 frames per second
    [InlineData(120f, 60, 1, 0)]  // faster still counts one second per frame
    [InlineData(120f, 90, 1, 30)]
    public void Frame_HighSpeed_CountsAtMostOneSecondPerFrame(float speed, int frames, int expectedMinutes, int expectedSeconds)
    {
        var (t, clock) = StartedClock(c => c.clockSpeed = speed);
        t.Run(frames);
        Assert.Equal((expectedMinutes, expectedSeconds), (clock.minutes, clock.seconds));
        // At speed 60 each frame uses up the time it adds, and the small limit only allows for
        // rounding. At 120 a frame adds two seconds but counts one, so the surplus must pile up in
        // msecs.
        Assert.True(speed == 60f ? clock.msecs < 0.001f : clock.msecs > 1f, $"msecs {clock.msecs}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void Frame_SpeedZeroOrNegative_StandsStill(float speed)
    {
        var (t, clock) = StartedClock(c => { c.clockSpeed = speed; c.hour = 7; c.minutes = 15; });
        t.Run(300);
        Assert.Equal((7, 15, 0), (clock.hour, clock.minutes, clock.seconds));
        // A negative speed may take msecs below zero, but it must not count the seconds backwards.
        Assert.True(clock.msecs <= 0f);
        // 7:15 gives 0.5 × 15 + 30 × 7 = 217.5°.
        AssertHand(clock, Clock.HoursPivotName, 217.5f);
    }

    [Fact]
    public void Start_MissingPivot_WarnsOnceAndTurnsTheOtherHands()
    {
        var t = new TestRuntime();
        SceneObject model = t.Scene.CreateObject("WallClock");
        t.Scene.CreateObject(Clock.SecondsPivotName, model.Transform);
        t.Scene.CreateObject(Clock.HoursPivotName, model.Transform);
        Clock clock = model.AddComponent<Clock>();
        clock.minutes = 10;

        // Eight frames of 0.25 s are two seconds, hence 12° below. The hour hand's 5° comes from
        // the 10 minutes, which count although their own hand is missing.
        t.Run(8, 0.25f);

        Assert.Single(t.Log.Lines, l => l.Contains(Clock.MinutesPivotName));
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains(Clock.SecondsPivotName) || l.Contains(Clock.HoursPivotName));
        Assert.Equal(2, clock.seconds);
        AssertHand(clock, Clock.SecondsPivotName, 12f);
        AssertHand(clock, Clock.HoursPivotName, 5f);
    }
}
