/*
 * Checks how phone attitude and movement become motion readings, and how the runtime's motion
 * sensors hand those readings on. The first tests read a SimulatedPhone directly or count steps in
 * it with StepCounter. The later ones assign a source to MotionSensors, run frames on a
 * TestRuntime so that the source gets polled, and then look at the sensor properties.
 * Accelerations are in units of g in the device's own frame, and Acceleration equals Gravity minus
 * UserAcceleration throughout. Two small sources at the end, a ramp and a clock recorder, make the
 * polling times visible.
 */
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Devices;

public sealed class MotionSensorsTests
{
    /// <summary>
    /// Compares by distance between the two points, not per component. A NaN component makes the
    /// distance NaN, the comparison false and the test fail.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, -1f, 0f)]        // upright, screen to the user: gravity towards the phone's bottom
    [InlineData(0f, 123f, 0f, 0f, -1f, 0f)]      // heading does not change gravity
    [InlineData(90f, 0f, 0f, 0f, 0f, -1f)]       // looking straight down: screen faces up, gravity into the back
    [InlineData(-90f, 0f, 0f, 0f, 0f, 1f)]       // looking straight up: gravity out of the screen
    [InlineData(0f, 0f, 90f, -1f, 0f, 0f)]       // rolled so the top points left (z positive): the right side is up
    [InlineData(30f, 0f, 0f, 0f, -0.8660254f, -0.5f)]
    public void SimulatedPhone_KnownAttitude_GravityInDeviceFrame(float pitch, float heading, float roll, float gx, float gy, float gz)
    {
        // For pitch 30 the expected gravity is (0, -cos 30°, -sin 30°) = (0, -0.866, -0.5):
        // tilting down moves part of gravity from the phone's bottom into its back.
        var phone = new SimulatedPhone { Pitch = pitch, Heading = heading, Roll = roll };
        Assert.True(phone.TryRead(0, out MotionReading r));
        Near(new Vec3(gx, gy, gz), r.Gravity);
        // A phone that is not walking has no user acceleration, so the accelerometer shows gravity
        // alone.
        Near(r.Gravity, r.Acceleration);
        Assert.Equal(1f, r.Gravity.Length(), 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void SimulatedPhone_Heading_BackOfPhoneLooksThatWayInReferenceFrame(float heading)
    {
        var phone = new SimulatedPhone { Heading = heading };
        phone.TryRead(0, out MotionReading r);
        // Device -z points out of the back. Heading 90 must give (sin 90°, cos 90°, 0) = (1, 0,
        // 0), east; heading -135 gives (-0.707, -0.707, 0), south-west.
        Vec3 back = Vec3.Transform(new Vec3(0f, 0f, -1f), r.Attitude); // reference frame: x east, y north, z up
        float rad = heading * Rotation.DegToRad;
        Near(new Vec3(MathF.Sin(rad), MathF.Cos(rad), 0f), back);
    }

    [Theory]
    [InlineData(1.5f, 20)]
    [InlineData(1.8f, 20)]
    [InlineData(2.0f, 20)]
    [InlineData(2.5f, 20)]
    public void WalkingInPlace_Cadence_StepDetectorFindsEveryStep(float stepsPerSecond, int seconds)
    {
        var phone = new SimulatedPhone { WalkingInPlace = true, StepsPerSecond = stepsPerSecond, Pitch = 10f };
        // Reads the phone 60 times per simulated second, 1200 times for 20 s. At 2.5 steps per
        // second the steps are 0.4 s apart, twice the 0.2 s gap that StepCounter demands.
        int found = StepCounter.Count(phone, seconds);
        int taken = (int)phone.Walking.StepsTaken;
        Assert.InRange(taken, stepsPerSecond * seconds - 1, stepsPerSecond * seconds + 1);
        // The detector is compared with the steps the phone really took, not with the nominal
        // cadence, so a rounding difference in the last step does not count against it.
        Assert.InRange(found, taken - 2, taken + 1);
    }

    [Fact]
    public void WalkingInPlace_Signal_PeaksAroundHalfAGravity()
    {
        var phone = new SimulatedPhone { WalkingInPlace = true, StepsPerSecond = 2f };
        float min = 0f, max = 0f;
        for (int i = 1; i <= 600; i++)
        {
            phone.TryRead(i / 60.0, out MotionReading r);
            // Projecting onto minus gravity gives the upward part however the phone is tilted:
            // user (0, 0.5, 0) with gravity (0, -1, 0) gives 0.5.
            float up = Vec3.Dot(r.UserAcceleration, -r.Gravity);
            min = MathF.Min(min, up);
            max = MathF.Max(max, up);
            // The sign rule for the raw accelerometer: an upward push of 0.5 g on an upright phone
            // reads (0, -1.5, 0), as if gravity had grown.
            Near(r.Gravity - r.UserAcceleration, r.Acceleration);
        }
        Assert.InRange(max, 0.4f, 0.7f);
        Assert.InRange(min, -0.7f, -0.4f);
    }

    [Fact]
    public void StandingStill_NoSteps()
    {
        Assert.Equal(0, StepCounter.Count(new SimulatedPhone(), 10));
    }

    [Fact]
    public void MotionSensors_GyroscopeSwitchedOff_AttitudeGravityUserReadNothingAccelerometerStays()
    {
        var t = new TestRuntime();
        // The attitude is deliberately not the identity, because MotionSensorsView takes an
        // identity attitude as the sign of a switched-off gyroscope.
        var motion = new ScriptedMotion { UserAcceleration = new Vec3(0f, 0.3f, 0f), Attitude = Rotation.Euler(90f, 0f, 0f) };
        t.Runtime.MotionSensors.Source = motion;
        t.Run(1);
        MotionSensorsView(t, expectGyro: false);
        // -1 from gravity minus 0.3 of upward push. The accelerometer does not depend on the
        // gyroscope switch.
        Assert.Equal(new Vec3(0f, -1.3f, 0f), t.Runtime.MotionSensors.Acceleration);
        // No frame runs between this line and the next check, so the switch must gate what the
        // properties return from the reading already taken.
        t.Runtime.MotionSensors.GyroscopeEnabled = true;
        MotionSensorsView(t, expectGyro: true);
        motion.HasGyroscope = false;
        Assert.False(t.Runtime.MotionSensors.GyroscopePresent);
        // Without a gyroscope the accelerometer stands in: its only reading so far is gravity, and it shows an upright phone.
        Near(new Vec3(0f, -1.3f, 0f), t.Runtime.MotionSensors.Gravity);
        Near(Vec3.Zero, t.Runtime.MotionSensors.UserAcceleration);
        Assert.True(Rotation.Angle(Rotation.Euler(90f, 0f, 0f), t.Runtime.MotionSensors.Attitude) < 0.1f);
    }

    [Fact]
    public void MotionSensors_NoGyroscope_WalkingInPlaceSeenFromTheAccelerometer()
    {
        var t = new TestRuntime();
        var phone = new SimulatedPhone { HasGyroscope = false, WalkingInPlace = true };
        t.Runtime.MotionSensors.Source = phone;
        float up = 0f, lowest = 0f, highest = 0f;
        for (int frame = 0; frame < 300; frame++)
        {
            t.Run(1);
            MotionSensors m = t.Runtime.MotionSensors;
            up = Vec3.Dot(m.UserAcceleration, -m.Gravity);
            // The first 60 frames are left out of the extremes, because the gravity estimate is
            // still settling and would distort the split between gravity and movement.
            if (frame < 60) continue;
            lowest = MathF.Min(lowest, up);
            highest = MathF.Max(highest, up);
        }
        // Gravity settles on the phone's down within a few seconds; the steps' up and down stay in the user acceleration.
        Near(new Vec3(0f, -1f, 0f), Vec3.Normalize(t.Runtime.MotionSensors.Gravity), 0.05f);
        Assert.True(highest > 0.3f && lowest < -0.3f, $"upward acceleration ranged {lowest:F2} to {highest:F2} g");
    }

    [Fact]
    public void MotionSensors_NoGyroscopeTiltedDown_AttitudeShowsTheTiltWithoutHeading()
    {
        var t = new TestRuntime();
        t.Runtime.MotionSensors.Source = new SimulatedPhone { HasGyroscope = false, Pitch = 30f, Heading = 70f };
        t.Run(2);
        // Heading 0 is expected although the phone faces 70: turning about the vertical leaves
        // gravity unchanged, so an accelerometer alone cannot see it.
        Quat expected = DeviceAttitude.FromView(30f, 0f, 0f);
        Assert.True(Rotation.Angle(expected, t.Runtime.MotionSensors.Attitude) < 0.5f);
    }

    /// <summary>
    /// Expects the scripted reading of the calling test (0.3 g upwards, attitude not the identity).
    /// With the gyroscope off, the three values must be exactly zero, zero and identity, hence
    /// Equal and not Near.
    /// </summary>
    private static void MotionSensorsView(TestRuntime t, bool expectGyro)
    {
        MotionSensors m = t.Runtime.MotionSensors;
        Assert.Equal(expectGyro ? new Vec3(0f, -1f, 0f) : Vec3.Zero, m.Gravity);
        Assert.Equal(expectGyro ? new Vec3(0f, 0.3f, 0f) : Vec3.Zero, m.UserAcceleration);
        Assert.Equal(expectGyro, !m.Attitude.IsIdentity);
    }

    [Fact]
    public void MotionSensors_DefaultSource_StillUprightPhoneWithoutGyroscope()
    {
        var t = new TestRuntime();
        t.Run(1);
        Assert.False(t.Runtime.MotionSensors.GyroscopePresent);
        Near(new Vec3(0f, -1f, 0f), t.Runtime.MotionSensors.Acceleration);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void MotionSensors_NonFiniteReading_DroppedLastGoodStaysOneLogLine(float bad)
    {
        var t = new TestRuntime();
        var motion = new ScriptedMotion { UserAcceleration = new Vec3(0f, 0.2f, 0f) };
        t.Runtime.MotionSensors.Source = motion;
        t.Runtime.MotionSensors.GyroscopeEnabled = true;
        t.Run(1);
        // One bad component must discard the whole reading: the check below expects the old (0,
        // 0.2, 0), not a mix of old and new components.
        motion.UserAcceleration = new Vec3(bad, 0f, 0f);
        t.Run(5);
        Assert.Equal(new Vec3(0f, 0.2f, 0f), t.Runtime.MotionSensors.UserAcceleration);
        // Five bad frames in a row give one log line, not five.
        Assert.Single(t.Log.Lines, l => l.Contains("not a number"));
        motion.UserAcceleration = new Vec3(0f, 0.4f, 0f);
        t.Run(1);
        Assert.Equal(new Vec3(0f, 0.4f, 0f), t.Runtime.MotionSensors.UserAcceleration);
    }

    [Fact]
    public void MotionSensors_SourceSet_ClockStartsAtZero()
    {
        var t = new TestRuntime();
        // Moves the runtime's own clock away from zero first, so that a source handed the
        // runtime's time would show up in the recorded times.
        t.Run(30);
        var probe = new ClockProbe();
        t.Runtime.MotionSensors.Source = probe;
        t.Run(2, 1f / 60f);
        Assert.Equal(new[] { Math.Round(1 / 60.0, 6), Math.Round(2 / 60.0, 6) }, probe.Times);
    }

    [Fact]
    public void MotionSensors_FrameLongerThanTheGrid_AlsoReadsEveryGridPointBetweenFrames()
    {
        var t = new TestRuntime();
        t.Run(30);
        var probe = new ClockProbe();
        t.Runtime.MotionSensors.Source = probe;
        // Two frames of 0.25 s span 15 grid points each, 30 in total.
        t.Run(2, 0.25f);
        // 1/60 s grid points, in order; the ones that meet a frame (0.25 s, 0.5 s) are read once, by the frame.
        double[] expected = Enumerable.Range(1, 30).Select(k => Math.Round(k * (double)(1f / 60f), 6)).ToArray();
        // Order and count both matter. Grid point 15 falls about 0.00000001 s beside the frame's
        // 0.25 s, so a second reading there would appear as a duplicate 0.25.
        Assert.Equal(expected, probe.Times);
    }

    [Theory]
    [InlineData(1 / 30.0)]   // slow frames: every grid point is read between them
    [InlineData(1 / 144.0)]  // fast frames: grid points fall between readings
    [InlineData(0.1)]
    public void SampleAt_AnyFrameRate_GivesTheSourceAtThatTime(double frameTime)
    {
        var t = new TestRuntime();
        var ramp = new RampMotion();
        t.Runtime.MotionSensors.Source = ramp;
        t.Runtime.MotionSensors.GyroscopeEnabled = true;
        // Ten frames give enough history for the lookups below: at 1/144 s they cover about 0.069
        // s, and the furthest look back is then 0.021 s.
        t.Run(10, (float)frameTime);
        MotionSensors sensors = t.Runtime.MotionSensors;
        double now = sensors.SensorTime;
        // The ramp is linear in time, so the history's blend between readings gives it exactly.
        foreach (double back in new[] { 0.0, 0.004, 1 / 60.0, 0.021, frameTime })
        {
            double at = now - back;
            Assert.Equal((float)at, sensors.SampleAt(at).UserAcceleration.Y, 4);
        }
        Assert.Equal((float)now, sensors.SampleAt(now + 5).UserAcceleration.Y, 4); // past the newest: the newest
        // No frame runs after this, so SampleAt has to apply the switch at lookup time, to history
        // that was recorded while the gyroscope was on.
        sensors.GyroscopeEnabled = false;
        Assert.Equal(Vec3.Zero, sensors.SampleAt(now).UserAcceleration); // gated like the properties
        Assert.Equal(Vec3.Zero, sensors.SampleAt(now).Gravity);
    }

    /// <summary>
    /// Its upward user acceleration in g equals the time in seconds, so a sampled value tells which
    /// moment it belongs to: 0.05 g means 0.05 s.
    /// </summary>
    private sealed class RampMotion : IMotionSource
    {
        public bool HasGyroscope => true;

        public bool TryRead(double time, out MotionReading reading)
        {
            reading = MotionReading.FromParts(Quat.Identity, new Vec3(0f, -1f, 0f), new Vec3(0f, (float)time, 0f));
            return true;
        }
    }

    /// <summary>
    /// Records the times at which it is polled and reports no reading. Rounding to six decimals
    /// absorbs the error of the float frame time, so the lists can be compared exactly.
    /// </summary>
    private sealed class ClockProbe : IMotionSource
    {
        public List<double> Times { get; } = new();

        public bool HasGyroscope => false;

        public bool TryRead(double time, out MotionReading reading)
        {
            Times.Add(Math.Round(time, 6));
            reading = default;
            return false;
        }
    }
}
