using Walkthrough.Platform.Devices.Live;

namespace Walkthrough.Tests.Devices.Live;

/// <summary>A walk sent live walks as far as its replay.</summary>
public sealed class LiveWalkTests
{
    [Theory]
    [InlineData(100.0, 0.1)]
    [InlineData(100.0, 1.0)]
    [InlineData(500.0, 0.25)]
    public void PushedBatches_SampleWalk_WalksAsFarAsItsReplay(double rate, double batchSeconds)
    {
        string file = PhoneData.SampleWalk();
        float replay = WalkScene.ReplayDistance(file);
        PhoneData data = rate == 100.0 ? PhoneData.FromRecording(file) : PhoneData.FromRecording(file, rate);
        var t = new Support.TestRuntime();
        var feed = new LiveFeed(t.Runtime.Log);
        var phone = new LivePhone(feed, "test phone");
        var walk = new WalkScene(phone);
        double sent = -1;
        int message = 0;
        for (int frame = 1; frame < (data.Duration + WalkScene.Beyond) * 60; frame++)
        {
            double now = frame / 60.0;
            if (now - sent >= batchSeconds || now >= data.Duration)
            {
                if (sent < data.Duration) SensorLoggerPush.Post(feed, System.Text.Encoding.UTF8.GetBytes(data.PushBatch(sent, now, ++message)));
                sent = now;
            }
            walk.Frame();
        }
        Assert.True(Math.Abs(walk.Distance - replay) <= 0.02f * replay, $"live {walk.Distance} m, replay {replay} m, delay {phone.Delay}, late {phone.Late}");
    }
}
