using System.Diagnostics;
using Walkthrough.Platform.Devices.Live;

namespace Walkthrough.Tests.Devices.Live;

/// <summary>The frame loop of the real-time walks: 60 frames a second of the clock, as the program's window runs.</summary>
public static class RealTimeWalk
{
    /// <summary>Runs frames of the clock's own length (60 a second) for <paramref name="seconds"/> of the clock.</summary>
    internal static void RunRealTime(WalkScene walk, double seconds)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (long frame = 1; clock.Elapsed.TotalSeconds < seconds; frame++)
        {
            TimeSpan wait = TimeSpan.FromSeconds(frame / 60.0) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            double now = clock.Elapsed.TotalSeconds;
            walk.T.Runtime.Step((float)(now - last));
            last = now;
        }
    }

    internal static void AssertSameDistance(WalkScene walk, LivePhone phone, Xunit.Abstractions.ITestOutputHelper output)
    {
        float replay = WalkScene.ReplayDistance(PhoneData.SampleWalk());
        output.WriteLine($"live {walk.Distance:0.00} m, replay {replay:0.00} m ({100 * (walk.Distance - replay) / replay:+0.00;-0.00} %), delay {phone.Delay:0.000} s, {phone.Late} late, {phone.Repeated} repeated, rate {phone.Rate:0} Hz");
        Assert.True(Math.Abs(walk.Distance - replay) <= 0.02f * replay,
            $"live {walk.Distance} m, replay {replay} m (delay {phone.Delay:0.000} s, {phone.Late} late, {phone.Repeated} repeated, {phone.ClockJumps} clock jumps)");
    }
}
