using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Devices.Live;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Devices.Live;

/// <summary>
/// A live phone that has sent nothing yet holds the view where the scene starts it (at the horizon, heading 0), rather
/// than reading as a phone lying flat; its first readings then move the view, their heading taken as forward.
/// </summary>
public sealed class LiveViewStartTests
{
    private const double Phone0 = 7000;

    private static float Heading(Transform t) => Rotation.Wrap360(MathF.Atan2(t.Forward.X, t.Forward.Z) * Rotation.RadToDeg);

    /// <summary>Degrees the view looks down.</summary>
    private static float Pitch(Transform t) => -MathF.Asin(Math.Clamp(t.Forward.Y, -1f, 1f)) * Rotation.RadToDeg;

    private static float AngleBetween(float a, float b) => MathF.Abs(Rotation.Wrap360(a - b + 180f) - 180f);

    /// <summary>Posts orientation and gravity at 100 Hz, phone seconds <paramref name="from"/> to <paramref name="to"/>, the phone held at a fixed view.</summary>
    private static void Send(LiveFeed feed, double from, double to, float pitch, float heading)
    {
        var batch = new List<LiveSample>();
        Quat q = DeviceAttitude.FromView(pitch, heading, 0f);
        Vec3 g = DeviceAttitude.GravityFor(q);
        for (long k = (long)Math.Ceiling(from * 100 - 1e-6); k / 100.0 <= to + 1e-9; k++)
        {
            double t = Phone0 + k / 100.0;
            batch.Add(new LiveSample(SensorKind.Orientation, t, new SensorSample(Vec3.Zero, q), 0));
            batch.Add(new LiveSample(SensorKind.Gravity, t, new SensorSample(g, Quat.Identity), 0));
            batch.Add(new LiveSample(SensorKind.UserAcceleration, t, new SensorSample(Vec3.Zero, Quat.Identity), 0));
        }
        feed.Post(batch);
    }

    [Fact]
    public void MotionSensors_SourceHasGivenNoReading_ReadAnUprightPhoneAtTheHorizon()
    {
        var t = new TestRuntime();
        t.Runtime.NewScene("live");
        var phone = new LivePhone(new LiveFeed(t.Runtime.Log), "test phone");
        MotionSensors sensors = t.Runtime.MotionSensors;
        sensors.Source = phone;
        sensors.GyroscopeEnabled = true;
        t.Run(30);
        Assert.False(sensors.HasReading);
        Assert.True(Rotation.Angle(DeviceAttitude.FromView(0f, 0f, 0f), sensors.Attitude) < 0.01f);
        // The attitude and gravity read agree: upright, not lying flat.
        Assert.True(Vec3.Distance(DeviceAttitude.GravityFor(sensors.Attitude), sensors.Gravity) < 1e-4f);
    }

    [Fact]
    public void WalkingScene_LivePhoneSilentThenSending_ViewHoldsAtTheHorizonThenFollowsThePhone()
    {
        var t = new TestRuntime();
        var feed = new LiveFeed(t.Runtime.Log);
        t.Runtime.MotionSensors.Source = new LivePhone(feed, "test phone");
        Assert.True(t.Runtime.LoadSceneNow("walking"));
        t.RunFor(2f);
        Transform view = t.Runtime.Display.MainCamera!.Transform;
        Assert.False(t.Runtime.MotionSensors.HasReading);
        Assert.True(MathF.Abs(Pitch(view)) < 0.5f, $"pitch {Pitch(view)} before any reading");
        Assert.True(AngleBetween(0f, Heading(view)) < 0.5f, $"heading {Heading(view)} before any reading");

        // The phone comes on looking 20 degrees down, facing 70 degrees on its compass: that heading is forward.
        double sent = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            if (frame % 6 == 0)
            {
                Send(feed, sent, sent + 0.1, pitch: 20f, heading: 70f);
                sent += 0.11;
            }
            t.Run(1);
        }
        Assert.True(t.Runtime.MotionSensors.HasReading);
        Assert.True(MathF.Abs(Pitch(view) - 20f) < 1f, $"pitch {Pitch(view)} after the phone looked down");
        Assert.True(AngleBetween(0f, Heading(view)) < 1f, $"heading {Heading(view)} after the first readings");

        // Turning the phone 30 degrees right turns the view with it.
        for (int frame = 0; frame < 120; frame++)
        {
            if (frame % 6 == 0)
            {
                Send(feed, sent, sent + 0.1, pitch: 0f, heading: 100f);
                sent += 0.11;
            }
            t.Run(1);
        }
        Assert.True(MathF.Abs(Pitch(view)) < 1f, $"pitch {Pitch(view)} after the phone looked level");
        Assert.True(AngleBetween(30f, Heading(view)) < 1f, $"heading {Heading(view)} after the phone turned 30 degrees");
    }
}
