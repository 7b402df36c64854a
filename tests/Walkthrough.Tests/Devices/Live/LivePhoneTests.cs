/*
 * Drives a LivePhone through a LiveFeed into the runtime's MotionSensors, with the test posting
 * batches and stepping frames by hand. A batch posted before a frame is taken in that frame; the
 * newest reading gives the view at once, while the settled timeline runs behind it so that late
 * batches can still be put in order. The tests compare the sensors with the attitude computed for
 * the same phone time, and check the phone's counters and log lines for repeats, late readings,
 * clock jumps and silence.
 */
using Walkthrough.Core.Mathematics;
using Walkthrough.Locomotion;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Devices.Live;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Devices.Live;

/// <summary>A live phone's readings on the program's clock: placed by their time stamps, once each, and what happens when the phone goes quiet.</summary>
public sealed class LivePhoneTests
{
    /// <summary>
    /// Phone time at which each test's own time 0 lies. It is far from the program's clock, so
    /// readings only land in the right place if the stamps are mapped.
    /// </summary>
    private const double Phone0 = 5000;

    /// <summary>
    /// One runtime with a scene and a live phone as its motion source. Time moves only through
    /// Frames, so a test decides exactly which frame a batch reaches.
    /// </summary>
    private sealed class Live
    {
        public readonly TestRuntime T = new();
        public readonly LiveFeed Feed;
        public readonly LivePhone Phone;

        public Live()
        {
            Feed = new LiveFeed(T.Runtime.Log);
            Phone = new LivePhone(Feed, "test phone");
            T.Runtime.NewScene("live");
            T.Runtime.MotionSensors.Source = Phone;
            T.Runtime.MotionSensors.GyroscopeEnabled = true;
        }

        public double SensorTime => T.Runtime.MotionSensors.SensorTime;

        /// <summary>Posts orientation and accelerometer readings at 100 Hz stamped (phone seconds) from <paramref name="from"/> up to <paramref name="to"/>, the attitude turning at <paramref name="degreesPerSecond"/> about the vertical.</summary>
        public void Send(double from, double to, float degreesPerSecond = 0f, float upward = 0f)
        {
            var batch = new List<LiveSample>();
            // Counting whole hundredths keeps rounding from adding up. The small margins keep both
            // ends in: 0.51 to 0.6 gives k = 51 to 60, ten times and so thirty samples, even if
            // 0.51 * 100 comes out slightly above 51.
            for (long k = (long)Math.Ceiling(from * 100 - 1e-6); k / 100.0 <= to + 1e-9; k++)
            {
                double t = k / 100.0;
                Quat q = Attitude(t, degreesPerSecond);
                Vec3 g = DeviceAttitude.GravityFor(q);
                batch.Add(new LiveSample(SensorKind.Orientation, Phone0 + t, new SensorSample(Vec3.Zero, q), 0));
                batch.Add(new LiveSample(SensorKind.Gravity, Phone0 + t, new SensorSample(g, Quat.Identity), 0));
                // Gravity points down, so its negative times upward is an acceleration straight
                // up, however the phone is held.
                batch.Add(new LiveSample(SensorKind.UserAcceleration, Phone0 + t, new SensorSample(-g * upward, Quat.Identity), 0));
            }
            Feed.Post(batch);
        }

        /// <summary>
        /// Serves both as the attitude sent and as the one expected, taking time without Phone0: at
        /// 40 degrees a second, 0.5 s gives a heading of 20 degrees.
        /// </summary>
        public static Quat Attitude(double t, float degreesPerSecond) => DeviceAttitude.FromView(0f, (float)(t * degreesPerSecond), 0f);

        public void Frames(int n) => T.Run(n);
    }

    private static float Degrees(Quat a, Quat b) => Rotation.Angle(a, b);

    [Fact]
    public void FirstBatch_ItsNewestReadingTurnsTheViewInTheFrameItCame()
    {
        var live = new Live();
        live.Frames(10);
        live.Send(0, 0.5, degreesPerSecond: 40f);
        live.Frames(1);
        Assert.True(Degrees(Live.Attitude(0.5, 40f), live.T.Runtime.MotionSensors.Attitude) < 0.01f);
        // The next batch is placed on the same clock: its newest reading is the view of the frame it came in.
        live.Frames(5);
        live.Send(0.51, 0.6, degreesPerSecond: 40f);
        live.Frames(1);
        Assert.True(Degrees(Live.Attitude(0.6, 40f), live.T.Runtime.MotionSensors.Attitude) < 0.01f);
        Assert.Equal(0, live.Phone.ClockJumps);
    }

    [Fact]
    public void SettledTimeline_RunsBehindByTheBatchLengthAndReadsEveryReadingAtItsTime()
    {
        var live = new Live();
        double sent = 0;
        // A single reading at time 0 fixes the mapping before the quarter-second batches begin, so
        // frame and phone time start together.
        live.Send(0, 0);
        for (int frame = 1; frame <= 240; frame++)
        {
            if (frame % 15 == 0)
            {
                // Starts a hundredth after the last time sent, so no reading is repeated: frame 15
                // sends 0.01 to 0.25, frame 30 sends 0.26 to 0.50. Frame 240 ends at 4.0 s.
                live.Send(sent + 0.01, frame / 60.0, degreesPerSecond: 90f);
                sent = frame / 60.0;
            }
            live.Frames(1);
        }
        MotionSensors sensors = live.T.Runtime.MotionSensors;
        // A quarter second, within the step of the sensors' grid the phone's clock may be placed off by.
        Assert.InRange(live.Phone.Delay, 0.25 - MotionSensors.SampleInterval - 1e-6, 0.25 + MotionSensors.SampleInterval + 1e-6);
        Assert.Equal(live.Phone.Delay, sensors.SensorTime - sensors.SettledTime, 6);
        // The settled reading is the phone's at that time: its attitude is where the turn was then.
        double newest = live.Phone.Assembler.Readings.Newest + live.Phone.Assembler.Origin;
        // The newest reading has phone time 4.0, so newest - 4.0 is the offset between the clocks;
        // taking it off the settled time gives phone time. At 90 degrees a second the allowed 0.1
        // degree is about a millisecond.
        double phoneTime = sensors.SettledTime - (newest - 4.0);
        Assert.True(Degrees(Live.Attitude(phoneTime, 90f), sensors.SampleAt(sensors.SettledTime).Attitude) < 0.1f);
    }

    [Fact]
    public void LateAndOutOfOrderBatches_PlacedByTheirTimesAndRepeatsAppliedOnce()
    {
        var live = new Live();
        live.Frames(18);
        live.Send(0, 0.3);
        live.Frames(18);
        // Two batches in the wrong order, then the first of them again.
        live.Send(0.51, 0.6, upward: 0.5f);
        live.Send(0.31, 0.5, upward: 0.25f);
        live.Send(0.51, 0.6, upward: 0.5f);
        live.Frames(1);
        // Ten times sent twice, with three sensor kinds each, make 30; repeats are counted by
        // sample, not by time.
        Assert.Equal(30, live.Phone.Repeated);
        TimedBuffer<Walkthrough.Platform.Devices.MotionReading> readings = live.Phone.Assembler.Readings;
        for (int i = 1; i < readings.Count; i++) Assert.True(readings.Time(i) > readings.Time(i - 1));
        // 31 times from 0 to 0.3, 20 from 0.31 to 0.5 and 10 from 0.51 to 0.6, with the repeated
        // batch adding none.
        Assert.Equal(61, readings.Count);
        var up = readings.Value(readings.Count - 1);
        Assert.Equal(0.5f, Vec3.Dot(up.UserAcceleration, -up.Gravity), 3);
        // Index 41 is the reading at 0.41 s, inside the batch that came second but belongs before
        // the first; its 0.25 shows the values were put in order along with the times.
        var earlier = readings.Value(readings.Count - 20);
        Assert.Equal(0.25f, Vec3.Dot(earlier.UserAcceleration, -earlier.Gravity), 3);
    }

    [Fact]
    public void ReadingsOlderThanTheSettledTimeline_DroppedAsLate()
    {
        var live = new Live();
        for (int i = 0; i < 60; i++)
        {
            // Each range is 5 ms wide and holds one hundredth or none: frames 0, 1 and 3 send 0,
            // 0.02 and 0.05 s, frame 2 sends an empty batch.
            live.Send(i / 60.0, i / 60.0 + 0.005);
            live.Frames(1);
        }
        long before = live.Phone.Assembler.Readings.Count;
        live.Send(0.1, 0.2, upward: 1f);
        live.Frames(1);
        // 0.1 to 0.2 s holds 11 times of three kinds. Some of them, such as 0.1 and 0.12, had been
        // sent before, yet they count as late, not as repeated.
        Assert.Equal(11 * 3, live.Phone.Late);
        Assert.True(live.Phone.Assembler.Readings.Count <= before);
    }

    [Theory]
    [InlineData(30.0)]
    [InlineData(-30.0)]
    public void ClockJump_MappedAnewAndTheViewGoesOnWithoutAJump(double jump)
    {
        var live = new Live();
        for (int i = 1; i <= 60; i++)
        {
            live.Send((i - 1) / 60.0 + 0.001, i / 60.0, degreesPerSecond: 20f);
            live.Frames(1);
        }
        // Heading 20 degrees, from the last reading at 1.0 s. The readings after the jump repeat
        // that attitude, so any turn seen later comes from the mapping.
        Quat before = live.T.Runtime.MotionSensors.Attitude;
        // The phone's clock jumps: its readings carry times far from the last ones, going on from the same attitude.
        Quat q = Live.Attitude(1.0, 20f);
        // PhoneClockTests shows a jump back taken up at once but a jump ahead only after a run of
        // such batches, so a second and a half of frames gives both rows time.
        for (int f = 1; f <= 90; f++)
        {
            var batch = new List<LiveSample>();
            double at = Phone0 + 1 + jump + f / 60.0;
            batch.Add(new LiveSample(SensorKind.Orientation, at, new SensorSample(Vec3.Zero, q), 0));
            batch.Add(new LiveSample(SensorKind.Gravity, at, new SensorSample(DeviceAttitude.GravityFor(q), Quat.Identity), 0));
            live.Feed.Post(batch);
            live.Frames(1);
        }
        Assert.Equal(1, live.Phone.ClockJumps);
        Assert.Contains(live.T.Log.Lines, l => l.Contains("its clock jumped", StringComparison.Ordinal));
        Assert.True(Degrees(before, live.T.Runtime.MotionSensors.Attitude) < 0.5f, $"turned {Degrees(before, live.T.Runtime.MotionSensors.Attitude)} degrees");
        // The settled timeline must have moved on after the jump; had it stayed with the old
        // mapping, the gap would have kept growing with each frame.
        Assert.True(live.SensorTime - live.T.Runtime.MotionSensors.SettledTime < LivePhone.MaxDelay, $"settled {live.SensorTime - live.T.Runtime.MotionSensors.SettledTime} s behind");
    }

    [Fact]
    public void PhoneGoesQuiet_OneLineTheViewHoldsStillAndWalkingStopsThenGoesOnWhereItWas()
    {
        var live = new Live();
        StepDetector detector = live.T.Scene.CreateObject("StepDetector").AddComponent<StepDetector>();
        int steps = 0;
        StepDetector.AddStepAction(live.T.Runtime, () => steps++);
        double t = 0;
        var batch = new List<LiveSample>();
        // Walking in place at 2 steps a second, in batches of a tenth of a second, turning slowly.
        void Walk(double seconds)
        {
            // Six frames are a tenth of a second, the same as ten readings of 0.01 s, so phone
            // time and frames advance together. t lives outside and carries on from one walk to
            // the next.
            for (int f = 0; f < seconds * 60; f++)
            {
                if (f % 6 == 0)
                {
                    batch.Clear();
                    for (int k = 0; k < 10; k++)
                    {
                        t += 0.01;
                        Quat q = Live.Attitude(t, 10f);
                        Vec3 g = DeviceAttitude.GravityFor(q);
                        float up = 0.5f * MathF.Sin((float)(2 * Math.PI * 2 * t));
                        batch.Add(new LiveSample(SensorKind.Orientation, Phone0 + t, new SensorSample(Vec3.Zero, q), 0));
                        batch.Add(new LiveSample(SensorKind.Gravity, Phone0 + t, new SensorSample(g, Quat.Identity), 0));
                        batch.Add(new LiveSample(SensorKind.UserAcceleration, Phone0 + t, new SensorSample(-g * up, Quat.Identity), 0));
                    }
                    live.Feed.Post(batch);
                }
                live.Frames(1);
            }
        }
        Walk(5);
        // Five seconds at two cycles a second make 10 steps; the range leaves room for the
        // detector's start and for steps still within the delay.
        Assert.InRange(steps, 7, 11);
        Quat held = live.T.Runtime.MotionSensors.Attitude;

        // Nothing for three seconds, while the phone goes on turning (its clock runs on).
        live.Frames(60);
        Assert.False(live.Phone.Silent);
        live.Frames(120);
        Assert.True(live.Phone.Silent);
        // The last batch came in the sixth frame from the end of the walk, so 185 frames or 3.08 s
        // have passed since, read as 3.
        Assert.Equal(3, live.Phone.SilentSeconds);
        Assert.Equal(1, live.T.Log.Count("phone: no readings for 1 s; the view holds still and walking in place stops until readings come again."));
        int stepsWhenQuiet = steps;
        live.Frames(60);
        Assert.True(Degrees(held, live.T.Runtime.MotionSensors.Attitude) < 0.001f);
        // One step may still come out of readings taken before the silence; more would mean
        // walking goes on without data.
        Assert.InRange(steps - stepsWhenQuiet, 0, 1);
        Assert.True(live.Phone.Silent);
        // Matches only the start of the line, so a second notice giving another number of seconds
        // would be counted too.
        Assert.Equal(1, live.T.Log.Lines.Count(l => l.StartsWith("phone: no readings", StringComparison.Ordinal)));

        // Readings again: the phone's clock ran on, so they are mapped where they belong, and the view takes up from there.
        t += 4;
        // The 4 s added to t equal the 240 quiet frames. Without them the stamps would lag behind
        // the program's clock. The walk ends at 5 + 4 + 3 = 12 s, a heading of 120 degrees.
        Walk(3);
        Assert.False(live.Phone.Silent);
        Assert.Contains(live.T.Log.Lines, l => l.StartsWith("phone: readings again after", StringComparison.Ordinal));
        Assert.Equal(0, live.Phone.ClockJumps);
        Assert.True(steps - stepsWhenQuiet >= 3, $"{steps - stepsWhenQuiet} steps after the phone came back");
        Assert.True(Degrees(Live.Attitude(t, 10f), live.T.Runtime.MotionSensors.Attitude) < 0.01f);
    }

    /// <summary>
    /// The batches are built beforehand and posted outside the measured stretch, so only the
    /// frames' own work is counted: taking readings in, sensors and step detection.
    /// </summary>
    [Fact]
    public void SteadyStream_NothingAllocatedPerFrame()
    {
        var live = new Live();
        live.T.Scene.CreateObject("StepDetector").AddComponent<StepDetector>();
        var batches = new List<List<LiveSample>>();
        for (int b = 0; b < 200; b++)
        {
            var batch = new List<LiveSample>();
            for (int k = 1; k <= 5; k++)
            {
                // Five readings a batch cover 0.05 s, exactly the three frames run for it, so no
                // backlog builds up.
                double t = b * 0.05 + k * 0.01;
                batch.Add(new LiveSample(SensorKind.Acceleration, Phone0 + t, new SensorSample(new Vec3(0f, -1f, 0.1f * MathF.Sin((float)t * 9f)), Quat.Identity), 0));
                batch.Add(new LiveSample(SensorKind.Gyroscope, Phone0 + t, new SensorSample(new Vec3(0.1f, 0f, 0f), Quat.Identity), 0));
            }
            batches.Add(batch);
        }
        // The first 100 batches, five seconds, are a warm-up: buffers reach their size and code is
        // compiled before anything is measured.
        for (int b = 0; b < 100; b++)
        {
            live.Feed.Post(batches[b]);
            live.Frames(3);
        }
        long allocated = 0;
        for (int b = 100; b < 200; b++)
        {
            live.Feed.Post(batches[b]);
            // Counts this thread's allocations alone, so tests running on other threads do not
            // disturb the zero.
            long before = GC.GetAllocatedBytesForCurrentThread();
            live.Frames(3);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }
}
