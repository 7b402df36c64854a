/*
 * Records what a live phone receives through a LiveRecorder and reads the file back with
 * RecordingReplay and StepsCommand. The recorder is attached to the phone before any data is
 * posted, writes while frames run, and is disposed before the file is opened. One test compares
 * walking distance and step count, one the value of each sensor, and one a file that cannot be
 * written.
 */
using System.Text;
using System.Text.RegularExpressions;
using Walkthrough.Core.Mathematics;
using Walkthrough.Desktop.Commands;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Devices.Live;

namespace Walkthrough.Tests.Devices.Live;

/// <summary>What came in live, written as a recording the replay and the steps command read.</summary>
public sealed class LiveRecorderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and Dispose removes it
    /// afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("live-record-").FullName;

    /// <summary>Pushes <paramref name="data"/> in quarter-second batches to a live phone recording into <paramref name="file"/>; returns the distance walked.</summary>
    private static float PushAndRecord(PhoneData data, string file)
    {
        WalkScene walk = WalkScene.WithLivePhone(out LiveFeed feed, out LivePhone phone);
        // The block closes the recorder before the method returns, so callers can open a finished
        // file.
        using (LiveRecorder recorder = LiveRecorder.Create(file, walk.T.Runtime.Log))
        {
            phone.Recorder = recorder;
            // Below zero, so the first frame already sends a batch and it takes in a reading at
            // time 0. The next follows 15 frames later.
            double sent = -1;
            // Runs past the end of the data by WalkScene.Beyond, so that readings held back by the
            // live delay are still walked and written.
            for (int frame = 1; frame < (data.Duration + WalkScene.Beyond) * 60; frame++)
            {
                double now = frame / 60.0;
                // The margin of 1e-9 keeps rounding from putting a batch off by a frame. Sending
                // stops once sent has reached the end of the data.
                if (sent < data.Duration && now - sent >= 0.25 - 1e-9)
                {
                    // Hands the JSON body straight to the parser without a server, so the result
                    // does not depend on network timing.
                    SensorLoggerPush.Post(feed, Encoding.UTF8.GetBytes(data.PushBatch(sent, now, frame)));
                    sent = now;
                }
                walk.Frame();
            }
            Assert.True(recorder.Rows > 0);
        }
        return walk.Distance;
    }

    [Fact]
    public void SampleWalkRecordedLive_ReplaysAsFarAndStepsCountsItsSteps()
    {
        string file = Path.Combine(folder, "live.csv");
        float live = PushAndRecord(PhoneData.FromRecording(PhoneData.SampleWalk()), file);

        RecordingReplay replay = RecordingReplay.Open(file);
        Assert.Equal("phyphox", replay.Format);
        Assert.InRange(replay.Duration, 50, 56);
        float replayed = WalkScene.ReplayDistance(file);
        // Live and replayed walks may differ by 2 %: for 40 m that is 0.8 m.
        Assert.True(Math.Abs(replayed - live) <= 0.02f * live, $"replayed {replayed} m, live {live} m");

        var output = new StringWriter();
        Assert.Equal(0, StepsCommand.Run(file, 60, null, output));
        // Anchored to the end of the output, so the count is taken from the last line and not from
        // an earlier mention of steps.
        Match m = Regex.Match(output.ToString(), @"steps: (\d+)\s*$");
        Assert.True(m.Success, output.ToString());
        Assert.InRange(int.Parse(m.Groups[1].Value), 90, 110);
    }

    [Fact]
    public void EverySensor_WrittenAndReadBackInTheProgramsConvention()
    {
        var t = new Support.TestRuntime();
        var feed = new LiveFeed(t.Runtime.Log);
        var phone = new LivePhone(feed, "test phone");
        t.Runtime.NewScene("record");
        t.Runtime.MotionSensors.Source = phone;
        string file = Path.Combine(folder, "all.csv");
        // Turned about all three axes by different angles, so a swapped axis or a wrong sign in
        // writing or reading changes the attitude.
        Quat q = Rotation.Euler(20f, 30f, 40f);
        using (LiveRecorder recorder = LiveRecorder.Create(file, t.Runtime.Log))
        {
            phone.Recorder = recorder;
            // 30 batches of 10 readings cover 3 s at 100 Hz, and six frames for each batch keep
            // the program's clock in step.
            for (int b = 0; b < 30; b++)
            {
                var batch = new List<LiveSample>();
                for (int k = 0; k < 10; k++)
                {
                    double time = 100 + b * 0.1 + k * 0.01;
                    // Deliberately not the sum of the two below, which would be (0.2, -0.7, 0.2):
                    // each sensor must come back from its own columns, not be worked out from the
                    // others.
                    batch.Add(new LiveSample(SensorKind.Acceleration, time, new SensorSample(new Vec3(0.1f, -0.9f, 0.2f), Quat.Identity), 0));
                    batch.Add(new LiveSample(SensorKind.UserAcceleration, time, new SensorSample(new Vec3(0.05f, 0.1f, 0f), Quat.Identity), 0));
                    batch.Add(new LiveSample(SensorKind.Gravity, time, new SensorSample(new Vec3(0.15f, -0.8f, 0.2f), Quat.Identity), 0));
                    batch.Add(new LiveSample(SensorKind.Gyroscope, time, new SensorSample(new Vec3(0.3f, -0.2f, 0.1f), Quat.Identity), 0));
                    batch.Add(new LiveSample(SensorKind.Orientation, time, new SensorSample(Vec3.Zero, q), 0));
                }
                feed.Post(batch);
                t.Run(6);
            }
            // Two more seconds without data let the delayed readings settle and reach the file
            // before the recorder closes.
            t.Run(120);
        }
        RecordingReplay replay = RecordingReplay.Open(file);
        Assert.False(replay.TiltOnly);
        // The readings are all alike, so the middle one stands for them, away from whatever
        // happens at the two ends.
        MotionReading r = replay.Sample(replay.SampleCount / 2);
        Assert.True(Vec3.Distance(new Vec3(0.1f, -0.9f, 0.2f), r.Acceleration) < 1e-5f, r.Acceleration.ToString());
        Assert.True(Vec3.Distance(new Vec3(0.05f, 0.1f, 0f), r.UserAcceleration) < 1e-5f, r.UserAcceleration.ToString());
        Assert.True(Vec3.Distance(new Vec3(0.15f, -0.8f, 0.2f), r.Gravity) < 1e-5f, r.Gravity.ToString());
        Assert.True(Rotation.Angle(q, r.Attitude) < 0.01f);
        // 300 readings were sent; up to 50 may be missing from the file, but none may be added.
        Assert.InRange(replay.SampleCount, 250, 300);
    }

    [Fact]
    public void WriteFails_OneLineAndThePhoneGoesOn()
    {
        // On Linux, writes to this device fail as if the disk were full. Where it does not exist,
        // the test returns early and passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        WalkScene walk = WalkScene.WithLivePhone(out LiveFeed feed, out LivePhone phone);
        using LiveRecorder recorder = LiveRecorder.Create("/dev/full", walk.T.Runtime.Log);
        phone.Recorder = recorder;
        PhoneData data = PhoneData.FromRecording(PhoneData.SampleWalk());
        for (int frame = 1; frame < 600; frame++)
        {
            // A batch every 15 frames, each starting where the last ended: frame 30 sends 0.25 to
            // 0.5 s. Nearly ten seconds of data give the failure many chances to be logged again.
            if (frame % 15 == 0) SensorLoggerPush.Post(feed, Encoding.UTF8.GetBytes(data.PushBatch((frame - 15) / 60.0, frame / 60.0, frame)));
            walk.Frame();
        }
        // Exactly one line, though data keeps coming after the failure; the whole log is shown if
        // the count is wrong.
        Assert.True(1 == walk.T.Log.Lines.Count(l => l.Contains("could not be written further", StringComparison.Ordinal)), string.Join("\n", walk.T.Log.Lines));
        Assert.True(phone.HasReadings);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
