using Walkthrough.Core;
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

    /// <summary>
    /// The tilt tracker gives the rig a character mover and keeps it on the ground: from the first frame the rig stands
    /// where the scene put it on the floor (within the mover's skin), so the view neither jumps up nor falls. Before, the
    /// rig was put at the camera's height (1.6 or 1.7 m up) and fell from there for half a second; and a rig with a
    /// capsule rested 0.06 m lower than it was put (the eyes as well), bobbing.
    /// </summary>
    [Theory]
    [InlineData("garden")]
    [InlineData("house")]
    [InlineData("menu")]
    [InlineData("tracking")]
    [InlineData("viewer-setup")]
    [InlineData("waypoints")]
    public void Scene_NoGyroscope_TheRigStandsStillOnTheFloorFromTheFirstFrame(string scene)
    {
        var t = new TestRuntime();
        t.Runtime.MotionSensors.Source = new SimulatedPhone { HasGyroscope = false };
        t.Runtime.Web.CheckAddress = "";
        Assert.True(t.Runtime.LoadSceneNow(scene));
        var trackers = new List<AcceleroGyro>();
        t.Scene.FindComponents(trackers);
        var put = trackers.Where(a => a.ObjectRotation != null).ToDictionary(a => a, a => a.ObjectRotation!.Transform.Position.Y);
        t.Run(1);
        AcceleroGyro tracker = Assert.Single(trackers, a => a.IsActiveAndEnabled);
        SceneObject rig = tracker.ObjectRotation!;

        float highest = rig.Transform.Position.Y, lowest = highest;
        for (int frame = 1; frame < 120; frame++)
        {
            t.Run(1);
            float y = rig.Transform.Position.Y;
            highest = MathF.Max(highest, y);
            lowest = MathF.Min(lowest, y);
        }
        float rest = rig.Transform.Position.Y;
        Assert.True(highest - rest < 0.03f, $"{scene}: the rig rose to {highest} m, {highest - rest} m above where it rests ({rest} m)");
        Assert.True(rest - lowest < 0.03f, $"{scene}: the rig sank to {lowest} m below where it rests ({rest} m)");
        // Where the scene put it, as with the gyroscope: the eyes stay at the height the scene gives them.
        Assert.True(MathF.Abs(rest - put[tracker]) < 0.03f, $"{scene}: the rig rests at {rest} m, put at {put[tracker]} m");
    }
}
