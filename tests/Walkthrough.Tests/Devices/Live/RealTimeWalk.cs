using System.Diagnostics;
using Walkthrough.Platform.Devices.Live;

namespace Walkthrough.Tests.Devices.Live;

/// <summary>The frame loop of the real-time walks: 60 frames a second of the clock, as the program's window runs.</summary>
public static class RealTimeWalk
{
    /// <summary>
    /// The walks' phone, puller, receiver and fake phones run on pool threads beside a whole test run whose tests
    /// block pool threads while they wait; with threads ready at once the pool does not starve the real-time side.
    /// </summary>
    static RealTimeWalk()
    {
        ThreadPool.GetMinThreads(out int workers, out int ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 16 * Environment.ProcessorCount), Math.Max(ports, 16 * Environment.ProcessorCount));
    }

    /// <summary>
    /// Runs frames of 1/60 s, each when the clock reaches it, for <paramref name="seconds"/> of the clock. A frame the
    /// clock has passed already (the machine was busy) runs at once, so the frame loop's time keeps to the clock as
    /// a steady frame loop's does; what is under test is the phone's way to the frames, not the machine's load.
    /// </summary>
    internal static void RunRealTime(WalkScene walk, double seconds)
    {
        var clock = Stopwatch.StartNew();
        for (long frame = 1; frame <= seconds * 60; frame++)
        {
            TimeSpan wait = TimeSpan.FromSeconds(frame / 60.0) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            walk.Frame();
        }
    }

    internal static void AssertSameDistance(WalkScene walk, LivePhone phone, Xunit.Abstractions.ITestOutputHelper output)
    {
        float replay = WalkScene.ReplayDistance(PhoneData.SampleWalk());
        output.WriteLine($"live {walk.Distance:0.00} m, replay {replay:0.00} m ({100 * (walk.Distance - replay) / replay:+0.00;-0.00} %), delay {phone.Delay:0.000} s, {phone.Late} late, {phone.Repeated} repeated, rate {phone.Rate:0} Hz");
        foreach (string line in walk.T.Log.Lines) output.WriteLine(line);
        Assert.True(Math.Abs(walk.Distance - replay) <= 0.02f * replay,
            $"live {walk.Distance} m, replay {replay} m (delay {phone.Delay:0.000} s, {phone.Late} late, {phone.Repeated} repeated, {phone.ClockJumps} clock jumps)");
    }
}
