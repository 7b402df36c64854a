/*
 * Runs the shipped walking scene with the simulated phone, with and without a gyroscope, and
 * checks that the view and the player respond correctly. Walking creates the runtime, installs the
 * phone and loads the scene in that order, then hands the phone back so a test can change its pose
 * or start walking while the scene runs.
 */
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Locomotion;

/// <summary>The shipped walking scene with the simulated phone as the program starts it, with and without its gyroscope.</summary>
public sealed class WalkingSceneSensorTests
{
    private static TestRuntime Walking(bool gyroscope, out SimulatedPhone phone)
    {
        var t = new TestRuntime();
        phone = new SimulatedPhone { HasGyroscope = gyroscope };
        // The phone is installed before the scene loads, so components find it in place when they
        // start.
        t.Runtime.MotionSensors.Source = phone;
        Assert.True(t.Runtime.LoadSceneNow("walking"));
        return t;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_PhoneAsHeldInTheViewer_ViewLooksAtTheHorizon(bool gyroscope)
    {
        TestRuntime t = Walking(gyroscope, out _);
        t.RunFor(2f);
        Vec3 forward = t.Runtime.Display.MainCamera!.Transform.Forward;
        // A forward y of 0.05 is a tilt of just under 3°, so the view must be nearly level after
        // two seconds.
        Assert.True(MathF.Abs(forward.Y) < 0.05f, $"the view looks along {forward}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WalkInPlace_FiveSeconds_PlayerMovesForward(bool gyroscope)
    {
        TestRuntime t = Walking(gyroscope, out SimulatedPhone phone);
        SceneObject player = t.Scene.Find("WalkInPlace/Player")!;
        // The first second lets the scene settle, and the start position is taken only then, so
        // early movement is not counted as walking.
        t.RunFor(1f);
        Vec3 before = player.Transform.Position;
        phone.WalkingInPlace = true;
        t.RunFor(5f);
        Vec3 moved = player.Transform.Position - before;
        float ahead = new Vec3(moved.X, 0f, moved.Z).Length();
        Assert.True(ahead > 2f, $"walking in place for 5 s moved the player {ahead:F2} m");
    }

    [Theory]
    // heading, pitch, roll as --help describes them: heading right, pitch down, roll raises the view's right side
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 20f, 0f)]
    [InlineData(0f, 0f, 20f)]
    public void Pose_PositiveAngles_TurnTheViewAsDocumented(float heading, float pitch, float roll)
    {
        TestRuntime t = Walking(gyroscope: true, out SimulatedPhone phone);
        // The view first runs in the phone's starting pose, so the new angles arrive as a change
        // during play.
        t.RunFor(0.5f);
        (phone.Heading, phone.Pitch, phone.Roll) = (heading, pitch, roll);
        t.RunFor(2f);
        Transform view = t.Runtime.Display.MainCamera!.Transform;
        // Each case turns one angle and leaves the others at 0, so one of these checks applies. A
        // full turn of 30° gives sin 30° = 0.5 and one of 20° gives 0.34; the limits of 0.3 and
        // 0.2 test the direction and leave room for a view that has not quite arrived.
        if (heading > 0f) Assert.True(view.Forward.X > 0.3f, $"heading {heading}: forward {view.Forward}");
        if (pitch > 0f) Assert.True(view.Forward.Y < -0.2f, $"pitch {pitch}: forward {view.Forward}");
        if (roll > 0f) Assert.True(view.Right.Y > 0.2f, $"roll {roll}: right {view.Right}");
    }
}
