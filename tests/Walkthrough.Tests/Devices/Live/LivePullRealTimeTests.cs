using System.Diagnostics;
using Walkthrough.Desktop.Devices;
using Walkthrough.Platform.Devices.Live;
using Walkthrough.Tests.Support;
using Xunit.Abstractions;

namespace Walkthrough.Tests.Devices.Live;

/// <summary>
/// The sample walk pulled in real time over loopback from a fake phone's remote access, while the frame loop runs at
/// 60 frames a second of the clock: the player walks as far as the replay of the same file. About a minute.
/// </summary>
[Trait("Category", "RealTime")]
public sealed class LivePullRealTimeTests(ITestOutputHelper output)
{
    [Fact]
    public void Pulled_SampleWalkInRealTime_WalksAsFarAsItsReplay()
    {
        PhoneData data = PhoneData.FromRecording(PhoneData.SampleWalk());
        WalkScene walk = WalkScene.WithLivePhone(out LiveFeed feed, out LivePhone phone);
        var measuring = new Stopwatch();
        // The phone measures from its start command on; its experiment time is the clock since then.
        using var server = new LoopbackHttpServer(path =>
        {
            if (path == PhyphoxPoll.StartPath)
            {
                measuring.Start();
                return (200, "{\"result\":true}");
            }
            return path.StartsWith("/get?", StringComparison.Ordinal) ? (200, data.PollAnswer(path[5..], measuring.Elapsed.TotalSeconds)) : (404, "");
        });
        using (var puller = new PhonePuller(new Uri(server.Url("")), new PhyphoxPoll(PhyphoxBuffers.Default), feed, start: true, TimeSpan.FromSeconds(2), 1 << 20))
        {
            puller.Start();
            RealTimeWalk.RunRealTime(walk, data.Duration + WalkScene.Beyond);
        }
        RealTimeWalk.AssertSameDistance(walk, phone, output);
    }
}
