using System.Diagnostics;
using System.Net;
using System.Text;
using Walkthrough.Desktop.Devices;
using Walkthrough.Platform.Devices.Live;
using Xunit.Abstractions;

namespace Walkthrough.Tests.Devices.Live;

/// <summary>
/// The sample walk pushed in real time over loopback by a fake app, a batch every quarter second, while the frame
/// loop runs at 60 frames a second of the clock: the player walks as far as the replay of the same file. About a
/// minute; the pulled walk runs beside it (<see cref="LivePullRealTimeTests"/>).
/// </summary>
[Trait("Category", "RealTime")]
public sealed class LivePushRealTimeTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Pushed_SampleWalkInRealTime_WalksAsFarAsItsReplay()
    {
        PhoneData data = PhoneData.FromRecording(PhoneData.SampleWalk());
        WalkScene walk = WalkScene.WithLivePhone(out LiveFeed feed, out LivePhone phone);
        using PhoneReceiver receiver = PhoneReceiver.Start(new ListenAddress(IPAddress.Loopback, 0), feed);
        string url = $"http://127.0.0.1:{receiver.Port}{PhoneReceiver.PathName}";
        var failures = new List<string>();
        Task pusher = Task.Run(async () =>
        {
            // The app: every quarter second it sends what it measured since the last batch.
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var clock = Stopwatch.StartNew();
            double sent = -1;
            for (int message = 1; sent < data.Duration; message++)
            {
                await Task.Delay(TimeSpan.FromSeconds(message * 0.25) - clock.Elapsed is { } d && d > TimeSpan.Zero ? d : TimeSpan.Zero);
                double now = Math.Min(clock.Elapsed.TotalSeconds, data.Duration);
                using var content = new StringContent(data.PushBatch(sent, now, message), Encoding.UTF8, "application/json");
                using HttpResponseMessage response = await client.PostAsync(url, content);
                if (response.StatusCode != HttpStatusCode.OK) lock (failures) failures.Add($"batch {message}: {response.StatusCode}");
                sent = now;
            }
        });
        RealTimeWalk.RunRealTime(walk, data.Duration + WalkScene.Beyond);
        await pusher.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Empty(failures);
        RealTimeWalk.AssertSameDistance(walk, phone, output);
    }
}
