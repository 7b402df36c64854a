using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Devices;

/// <summary>Recentring in the motion sensors: a phone whose mounting is unknown is read as held level from then on; a simulated phone keeps its tilt.</summary>
public sealed class MotionLevellingTests
{
    private static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>A phone pitched and rolled in its mounting, with a gyroscope, walking: its reading as the source gives it.</summary>
    private static ScriptedMotion TiltedPhone(bool gyroscope)
    {
        Quat attitude = DeviceAttitude.FromView(-18f, 25f, 12f);
        Vec3 gravity = DeviceAttitude.GravityFor(attitude);
        return new ScriptedMotion { HasGyroscope = gyroscope, Attitude = attitude, Gravity = gravity, UserAcceleration = -gravity * 0.2f };
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Recentre_UnknownMounting_ReadsAsALevelPhoneFromThenOn(bool gyroscope)
    {
        var t = new TestRuntime();
        ScriptedMotion phone = TiltedPhone(gyroscope);
        MotionSensors m = t.Runtime.MotionSensors;
        m.Source = phone;
        m.GyroscopeEnabled = true;
        // Long enough for the accelerometer's gravity to settle on a phone without a gyroscope.
        t.RunFor(8f);
        float upBefore = Vec3.Dot(m.UserAcceleration, -Vec3.Normalize(m.Gravity));

        m.Recentre();

        Assert.True(m.Levelled);
        Near(new Vec3(0f, -1f, 0f), Vec3.Normalize(m.Gravity), 0.01f);
        // The attitude says the same: the phone's down is the reference frame's down, and its back looks at the horizon.
        Near(DeviceAttitude.ReferenceDown, Vec3.Transform(Vec3.Normalize(m.Gravity), m.Attitude), 0.01f);
        Assert.True(MathF.Abs(Vec3.Transform(new Vec3(0f, 0f, -1f), m.Attitude).Z) < 0.01f);
        // What the step detector reads does not change.
        Assert.Equal(upBefore, Vec3.Dot(m.UserAcceleration, -Vec3.Normalize(m.Gravity)), 3);
        Near(m.Gravity - m.UserAcceleration, m.Acceleration, 0.01f);
        MotionReading sampled = m.SampleAt(m.SensorTime);
        Near(m.Gravity, sampled.Gravity, 0.01f);
    }

    [Fact]
    public void Recentre_SimulatedPhone_KeepsTheTiltTheHostSet()
    {
        var t = new TestRuntime();
        var phone = new SimulatedPhone { Pitch = 20f, Roll = 10f, Heading = 40f };
        MotionSensors m = t.Runtime.MotionSensors;
        m.Source = phone;
        m.GyroscopeEnabled = true;
        t.Run(2);
        Quat before = m.Attitude;

        m.Recentre();

        Assert.False(m.Levelled);
        Assert.Equal(1, m.RecentreCount);
        Assert.True(Rotation.Angle(before, m.Attitude) < 1e-3f);
    }

    [Fact]
    public void Source_Replaced_ForgetsTheLevelling()
    {
        var t = new TestRuntime();
        MotionSensors m = t.Runtime.MotionSensors;
        m.Source = TiltedPhone(gyroscope: true);
        m.GyroscopeEnabled = true;
        t.Run(2);
        m.Recentre();
        Assert.True(m.Levelled);

        ScriptedMotion next = TiltedPhone(gyroscope: true);
        m.Source = next;
        t.Run(2);

        Assert.False(m.Levelled);
        Near(Vec3.Normalize(next.Gravity), Vec3.Normalize(m.Gravity));
    }

    [Fact]
    public void Recentre_NoGravity_LevelsNothing()
    {
        var t = new TestRuntime();
        MotionSensors m = t.Runtime.MotionSensors;
        m.Source = new ScriptedMotion { Gravity = Vec3.Zero };
        m.GyroscopeEnabled = true;
        t.Run(2);

        m.Recentre();

        Assert.False(m.Levelled);
    }
}
