using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Tests.Support;
using Walkthrough.Tracking;

namespace Walkthrough.Tests.Tracking;

/// <summary>The shipped scenes on a phone without a gyroscope: the tilt tracker alone sets the view's pitch.</summary>
public class TiltSceneTests
{
    [Theory]
    [InlineData("house")]
    [InlineData("garden")]
    [InlineData("waypoints")]
    public void Scene_NoGyroscopePhonePitched30Degrees_TheHeadPitchesAsTheTiltTrackerSays(string scene)
    {
        // Pitched 30 degrees down the phone's unit reading has a forward component of sin 30 = 0.5, which the tilt
        // tracker turns into 0.5 × 89.9 = 44.95 degrees of pitch, whatever the scene's selector leaves switched on.
        var t = new TestRuntime();
        var phone = new SimulatedPhone { HasGyroscope = false, Pitch = 30f };
        t.Runtime.MotionSensors.Source = phone;
        t.Runtime.Web.CheckAddress = "http://127.0.0.1:9/";
        Assert.True(t.Runtime.LoadSceneNow(scene));
        t.RunFor(4f);

        var trackers = new List<AcceleroGyro>();
        t.Scene.FindComponents(trackers);
        AcceleroGyro tracker = Assert.Single(trackers, a => a.IsActiveAndEnabled);
        Vec3 forward = tracker.Transform.Forward;
        float pitch = MathF.Asin(-forward.Y) * 180f / MathF.PI;
        Assert.Equal(44.95f, pitch, 0.2f);
    }
}
