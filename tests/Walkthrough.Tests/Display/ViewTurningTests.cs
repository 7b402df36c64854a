/*
 * Checks how key presses turn the view, by comparing the main camera's heading before and after
 * input in a TestRuntime. Scene loads a scene with a simulated phone and lets it run for a second;
 * Heading and Turned then measure the change as a signed angle, positive to the right. The cases
 * cover snap turns, smooth turns, the limits of the setting, and how a turn carries over into
 * walking and recentring. One case checks the opposite, that an arrow key in the mouse camera
 * moves the rig and leaves the heading alone.
 */
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Input;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Display;

/// <summary>Turning without turning round: snap turns by the arrow keys and the shoulder buttons, or smooth turns, in every shipped scene.</summary>
public sealed class ViewTurningTests
{
    private static TestRuntime Scene(string scene, bool gyroscope = true)
    {
        var t = new TestRuntime();
        t.Runtime.MotionSensors.Source = new SimulatedPhone { HasGyroscope = gyroscope };
        Assert.True(t.Runtime.LoadSceneNow(scene));
        t.RunFor(1f);
        return t;
    }

    private static float Heading(TestRuntime t) => Rotation.Heading(t.Runtime.Display.MainCamera!.Transform.Rotation);

    /// <summary>The signed difference b − a of two headings, in (-180, 180].</summary>
    private static float Turned(float a, float b)
    {
        // Wrapping first makes turns across north come out short: from 350 to 20 is -330, wrapped
        // to 30; from 20 to 350 is 330, returned as -30.
        float d = Rotation.Wrap360(b - a);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// Gives 24 rows: three for each of six scenes and two for each of three. The phone without a
    /// gyroscope is paired with the shoulder button only, not with every key.
    /// </summary>
    public static TheoryData<string, bool, KeyCode, float> Turns()
    {
        var data = new TheoryData<string, bool, KeyCode, float>();
        foreach (string scene in new[] { "house", "garden", "walking", "waypoints", "tracking", "menu" })
        {
            data.Add(scene, true, KeyCode.RightArrow, 30f);
            data.Add(scene, true, KeyCode.LeftArrow, -30f);
            data.Add(scene, false, KeyCode.JoystickButton5, 30f);
        }
        // Where the mouse camera turns the view, the arrow keys move it (as they always did) and the shoulder buttons turn it.
        foreach (string scene in new[] { "demo", "rooms", "start" })
        {
            data.Add(scene, true, KeyCode.JoystickButton4, -30f);
            data.Add(scene, true, KeyCode.JoystickButton5, 30f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void Press_TurnKey_ViewTurnsThirtyDegreesAtOnceAndStays(string scene, bool gyroscope, KeyCode key, float expected)
    {
        TestRuntime t = Scene(scene, gyroscope);
        // Set for all rows, so the arrow keys are also tested with a gamepad connected.
        t.Input.GamepadConnected = true;
        float before = Heading(t);

        t.Input.Tap(key);
        // A single frame separates a snap from an eased turn; the second reading 2 s later catches
        // a view that drifts back or turns again.
        t.Run(1);
        float atOnce = Turned(before, Heading(t));
        t.RunFor(2f);
        float later = Turned(before, Heading(t));

        Assert.True(MathF.Abs(atOnce - expected) < 1f, $"{scene}: the frame of the press turned the view {atOnce:F1} degrees, not {expected}");
        Assert.True(MathF.Abs(later - expected) < 1f, $"{scene}: 2 s later the view is {later:F1} degrees from where it was, not {expected}");
    }

    [Theory]
    [InlineData("house")]
    [InlineData("garden")]
    [InlineData("walking")]
    public void Turn_ThenWalkInPlace_WalksTheNewWay(string scene)
    {
        var t = new TestRuntime();
        var phone = new SimulatedPhone();
        t.Runtime.MotionSensors.Source = phone;
        Assert.True(t.Runtime.LoadSceneNow(scene));
        t.RunFor(1f);
        Transform view = t.Runtime.Display.MainCamera!.Transform;
        // Taken before the turn, so the expected direction comes from the old forward and the 30
        // degrees, not from the turned view under test.
        Vec3 forward = view.Forward;
        t.Input.Tap(KeyCode.RightArrow);
        t.Run(1);
        Vec3 start = view.Position;

        phone.WalkingInPlace = true;
        t.RunFor(3f);

        Vec3 moved = view.Position - start;
        // Height is dropped from both directions to compare them on the ground. Their dot product
        // is a cosine: 0.95 allows about 18 degrees of error, while walking the old way, 30
        // degrees off, would give 0.87 and fail.
        var expected = Vec3.Transform(new Vec3(forward.X, 0f, forward.Z), Rotation.Yaw(30f));
        float along = Vec3.Dot(Vec3.Normalize(new Vec3(moved.X, 0f, moved.Z)), Vec3.Normalize(expected));
        Assert.True(moved.Length() > 1f && along > 0.95f, $"{scene}: walking after the turn moved the view by {moved}, {MathF.Acos(Math.Clamp(along, -1f, 1f)) * Rotation.RadToDeg:F0} degrees off the turned forward");
    }

    [Fact]
    public void Hold_TurnKeyWithSmoothTurning_TurnsAtTheSetSpeed()
    {
        TestRuntime t = Scene("house");
        // At 90 degrees per second, half a second gives 45 and a whole second 90. A single 30
        // degree snap would miss both ranges.
        t.Runtime.ViewTurning.SmoothDegreesPerSecond = 90f;
        float before = Heading(t);

        t.Input.Hold(KeyCode.RightArrow);
        t.RunFor(0.5f);
        float half = Turned(before, Heading(t));
        t.RunFor(0.5f);
        t.Input.Release(KeyCode.RightArrow);
        // The second after the release would show a turn that went on without the key.
        t.RunFor(1f);
        float whole = Turned(before, Heading(t));

        Assert.InRange(half, 40f, 50f);
        Assert.InRange(whole, 85f, 95f);
    }

    [Fact]
    public void TurnDegrees_Setting_IsTheSnap()
    {
        TestRuntime t = Scene("garden");
        // Differs from the 30 degrees the other tests expect, so a snap that ignored the setting
        // would fail.
        t.Runtime.ViewTurning.TurnDegrees = 45f;
        float before = Heading(t);

        t.Input.Tap(KeyCode.LeftArrow);
        t.Run(2);

        Assert.InRange(Turned(before, Heading(t)), -46f, -44f);
    }

    /// <summary>
    /// NaN needs its own row because every ordering comparison with it is false, so a check written
    /// as "below or above the limit" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(181f)]
    [InlineData(float.NaN)]
    public void TurnDegrees_OutsideItsRange_Throws(float degrees)
    {
        var t = new TestRuntime();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Runtime.ViewTurning.TurnDegrees = degrees);
    }

    [Fact]
    public void Turn_ThenRecentre_FacesTheTurnedForward()
    {
        TestRuntime t = Scene("house");
        t.Input.Tap(KeyCode.RightArrow);
        t.Run(1);
        float turned = Heading(t);
        // The cast relies on Scene having installed a SimulatedPhone as the source.
        var phone = (SimulatedPhone)t.Runtime.MotionSensors.Source;
        // Moves the view off the turned forward. R has to bring it back there: the forward from
        // before the turn lies 30 degrees away and would fail the 1 degree limit.
        phone.Heading = 60f;
        t.RunFor(2f);

        t.Input.Tap(KeyCode.R);
        t.Run(2);

        Assert.True(MathF.Abs(Turned(turned, Heading(t))) < 1f, $"after recentring the view is at {Heading(t):F1}, the turned forward is {turned:F1}");
    }

    [Fact]
    public void Press_RightArrowInTheMouseCamera_MovesSidewaysAndDoesNotTurn()
    {
        TestRuntime t = Scene("demo");
        Transform rig = t.Scene.Find("CameraRig")!.Transform;
        float before = Heading(t);
        Vec3 at = rig.Position;

        t.Input.Hold(KeyCode.RightArrow);
        t.RunFor(0.5f);
        t.Input.Release(KeyCode.RightArrow);
        t.Run(1);

        Assert.Equal(before, Heading(t), 2);
        // The distance is read along world X, so the test depends on right being +X in the demo
        // scene's starting view.
        Assert.True(rig.Position.X - at.X > 0.5f, $"the rig moved from {at} to {rig.Position}");
    }
}
