using System.Net;
using System.Text;
using Walkthrough.Desktop.Devices;
using Walkthrough.Platform.Devices.Live;

namespace Walkthrough.Tests.Devices.Live;

/// <summary>
/// A walk sent live walks as far as its replay: pushed over loopback to the program's receiver in batches, at the
/// phone's rates, in each format the app sends. These run faster than real time: every batch is posted (and
/// answered) when the frame loop's time reaches its end, so the frames, not the clock, drive everything. The
/// real-time runs, pushed and pulled, are <see cref="LivePushRealTimeTests"/> and <see cref="LivePullRealTimeTests"/>.
/// </summary>
public sealed class LiveWalkTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static TheoryData<string, double, double, bool> Walks => new()
    {
        // The sample walk (accelerometer with gravity, sent as "totalacceleration") at its own 100 Hz and resampled to 500 Hz.
        { "sample", 100, 0.1, false },
        { "sample", 100, 1.0, false },
        { "sample", 500, 0.25, false },
        { "sample", 500, 1.0, true },
        // A walk recorded as user acceleration and gravity (sent as "accelerometer" and "gravity").
        { "female-168.0-70.0_Walk2Separated-100-100.txt", 100, 0.5, false },
        { "female-168.0-70.0_Walk2Separated-100-100.txt", 250, 0.1, true },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public async Task PushedOverLoopback_WalksAsFarAsItsReplay(string recording, double rate, double batchSeconds, bool flat)
    {
        string file = recording == "sample" ? PhoneData.SampleWalk() : TestData.Path(recording);
        float replay = WalkScene.ReplayDistance(file);
        PhoneData data = rate == 100 ? PhoneData.FromRecording(file) : PhoneData.FromRecording(file, rate);

        WalkScene walk = WalkScene.WithLivePhone(out LiveFeed feed, out LivePhone phone);
        using PhoneReceiver receiver = PhoneReceiver.Start(new ListenAddress(IPAddress.Loopback, 0), feed);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        string url = $"http://127.0.0.1:{receiver.Port}{PhoneReceiver.PathName}";
        double sent = -1;
        int message = 0;
        for (int frame = 1; frame < (data.Duration + WalkScene.Beyond) * 60; frame++)
        {
            double now = frame / 60.0;
            if (sent < data.Duration && (now - sent >= batchSeconds - 1e-9 || now >= data.Duration))
            {
                using var content = new StringContent(data.PushBatch(sent, now, ++message, flat), Encoding.UTF8, "application/json");
                using HttpResponseMessage response = await client.PostAsync(url, content);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                sent = now;
            }
            walk.Frame();
        }
        output.WriteLine($"live {walk.Distance:0.00} m, replay {replay:0.00} m ({100 * (walk.Distance - replay) / replay:+0.00;-0.00} %), delay {phone.Delay:0.000} s");
        Assert.True(replay > 20f, $"the replay walked only {replay} m");
        Assert.True(Math.Abs(walk.Distance - replay) <= 0.02f * replay, $"live {walk.Distance} m, replay {replay} m");
        Assert.Equal(0, phone.Late);
        Assert.Equal(0, phone.ClockJumps);
        // Nothing was wrong with what came; the phone only fell silent once the walk was over.
        Assert.Equal(["phone: no readings for 1 s; the view holds still and walking in place stops until readings come again."], walk.T.Log.Lines.Where(l => l.Contains("phone", StringComparison.Ordinal)));
    }
}
