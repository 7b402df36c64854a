/*
 * Checks each way of recentring the view by driving a TestRuntime frame by frame and reading the
 * main camera's rotation together with the runtime's recentre count and hold fraction. The motion
 * source is either the recorded walk, set up by Replaying, or a simulated phone that a test can
 * turn. A source is set before the scene loads, and time then runs so that the view has left its
 * starting pose before a button goes down. View reduces the camera's rotation to signed angles,
 * which the limits are checked against.
 */
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Display;

/// <summary>Recentring the view: R, the gamepad's start button, or in the viewer mode a 2 s hold of the selection button.</summary>
public sealed class RecentreTests
{
    /// <summary>
    /// Brings an angle from [0, 360) to (-180, 180], so that 350 becomes -10 and a limit on the
    /// absolute value works on both sides of zero. It takes off one turn at most, so the input has
    /// to be wrapped already.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>The view's heading against forward, its pitch (positive down) and its roll, degrees.</summary>
    private static (float Heading, float Pitch, float Roll) View(TestRuntime t)
    {
        Quat q = t.Runtime.Display.MainCamera!.Transform.Rotation;
        // Wrapping comes before Signed because the plain difference can be far below zero: a
        // heading of 5 against a forward of 350 gives -345, which wraps to 15.
        float heading = Signed(Rotation.Wrap360(Rotation.Heading(q) - t.Runtime.ViewTurning.ForwardHeading));
        Vec3 e = Rotation.ToEuler(q);
        return (heading, Signed(e.X), Signed(e.Z));
    }

    private static TestRuntime Replaying(string scene)
    {
        var t = new TestRuntime();
        t.Runtime.MotionSensors.Source = RecordingReplay.Open(Samples.Walk);
        Assert.True(t.Runtime.LoadSceneNow(scene));
        return t;
    }

    [Theory]
    [InlineData(KeyCode.R)]
    [InlineData(KeyCode.JoystickButton7)]
    public void Recentre_WalkRecordingInWalking_HeadingForwardAndHorizonLevel(KeyCode key)
    {
        TestRuntime t = Replaying("walking");
        // The 20 s take the replay into the walk. The check that follows keeps the test from
        // passing on a view that was level before the key was pressed.
        t.RunFor(20f);
        (float heading, float pitch, float roll) = View(t);
        // The phone sits tilted in the walker's pocket: the view looks up and its horizon leans.
        Assert.True(MathF.Abs(pitch) > 10f && MathF.Abs(roll) > 5f, $"before recentring the view was already at pitch {pitch:F1}, roll {roll:F1}");

        t.Input.Tap(key);
        const int frames = 180;
        float worstHeading = 0f, worstPitch = 0f, worstRoll = 0f, meanRoll = 0f;
        for (int frame = 0; frame < frames; frame++)
        {
            // Single steps let the maxima catch a swing that lasts one frame, which a reading at
            // the end would miss.
            t.Run(1);
            (heading, pitch, roll) = View(t);
            worstHeading = MathF.Max(worstHeading, MathF.Abs(heading));
            worstPitch = MathF.Max(worstPitch, MathF.Abs(pitch));
            worstRoll = MathF.Max(worstRoll, MathF.Abs(roll));
            // The sum keeps the sign, so an even sway of 2 degrees each way averages to 0, while a
            // steady lean of 1.5 degrees stays and breaks the 1 degree limit, though it is within
            // the 2.5 allowed for the worst frame.
            meanRoll += roll / frames;
        }

        Assert.Equal(1, t.Runtime.MotionSensors.RecentreCount);
        // Every frame of the next 3 s: the heading stays forward; the horizon is level, swaying by no more than the
        // walker's own sway at each stride (about 2 degrees either way in this recording).
        Assert.True(worstHeading <= 2f, $"in the 3 s after recentring the heading reached {worstHeading:F1} degrees");
        Assert.True(MathF.Abs(meanRoll) <= 1f && worstRoll <= 2.5f && worstPitch <= 3f,
            $"in the 3 s after recentring the roll was {meanRoll:F1} on average, reaching {worstRoll:F1}, and the pitch reached {worstPitch:F1} degrees");
    }

    [Theory]
    [InlineData("house", true)]
    [InlineData("house", false)]
    [InlineData("garden", true)]
    [InlineData("garden", false)]
    [InlineData("waypoints", true)]
    [InlineData("menu", true)]
    public void Recentre_SimulatedPhoneTurned_ViewFacesForwardAndKeepsThePhoneTilt(string scene, bool gyroscope)
    {
        var t = new TestRuntime();
        var phone = new SimulatedPhone { HasGyroscope = gyroscope };
        t.Runtime.MotionSensors.Source = phone;
        Assert.True(t.Runtime.LoadSceneNow(scene));
        t.RunFor(1f);
        // Turning the phone after a first second at rest gives the recentring a heading of 50
        // degrees to take out and a tilt to leave alone.
        phone.Heading = 50f;
        phone.Pitch = 15f;
        t.RunFor(3f);

        t.Input.Tap(KeyCode.R);
        t.RunFor(1f);

        (float heading, _, _) = View(t);
        // Pitched down 15 degrees, forward has a Y of about -sin 15° = -0.26. The limit of -0.15
        // equals about 8.6 degrees down, so a view that recentring had levelled (Y near 0) fails.
        Vec3 forward = t.Runtime.Display.MainCamera!.Transform.Forward;
        Assert.True(MathF.Abs(heading) <= 2f, $"{scene}: after recentring the view's heading is {heading:F1} degrees off forward");
        // The simulated phone is held as the host says: its tilt stays.
        Assert.True(forward.Y < -0.15f, $"{scene}: the phone pitched down 15 degrees looks along {forward} after recentring");
    }

    [Fact]
    public void Hold_SelectionButtonTwoSecondsInTheViewer_RecentresOnceAndFillsTheRing()
    {
        TestRuntime t = Replaying("walking");
        t.Runtime.Display.LoadDevice(DisplayDevice.Cardboard);
        t.Runtime.Display.StereoEnabled = true;
        t.RunFor(10f);

        t.Input.Hold(KeyCode.LeftControl);
        t.RunFor(1f);
        // Read now but checked at the end: 1 s of the 2 s hold should give about 0.5.
        float halfway = t.Runtime.ViewTurning.RecentreHoldFraction;
        Assert.Equal(0, t.Runtime.MotionSensors.RecentreCount);
        // Brings the hold to 2.05 s, just past the threshold.
        t.RunFor(1.05f);
        Assert.Equal(1, t.Runtime.MotionSensors.RecentreCount);
        // The button stays down for longer than another full hold, so a count still at 1 shows
        // that one press recentres once.
        t.RunFor(3f);
        t.Input.Release(KeyCode.LeftControl);
        t.Run(2);

        Assert.InRange(halfway, 0.45f, 0.55f);
        Assert.Equal(1, t.Runtime.MotionSensors.RecentreCount);
        Assert.Equal(0f, t.Runtime.ViewTurning.RecentreHoldFraction);
    }

    /// <summary>
    /// The first two rows hold for longer than 2 s, so only the device can prevent the recentring;
    /// the last has the right device and stops 0.5 s short.
    /// </summary>
    [Theory]
    [InlineData(DisplayDevice.None, 3f)]
    [InlineData(DisplayDevice.Split, 3f)]
    [InlineData(DisplayDevice.Cardboard, 1.5f)]
    public void Hold_SelectionButtonOutsideTheViewerOrTooShort_NoRecentre(DisplayDevice device, float seconds)
    {
        TestRuntime t = Replaying("walking");
        t.Runtime.Display.LoadDevice(device);
        // Stereo is on for Split as well, which shows that stereo drawing alone doesn't enable the
        // hold.
        t.Runtime.Display.StereoEnabled = device != DisplayDevice.None;
        t.RunFor(1f);

        t.Input.Hold(KeyCode.LeftControl);
        t.RunFor(seconds);
        t.Input.Release(KeyCode.LeftControl);
        t.RunFor(1f);

        Assert.Equal(0, t.Runtime.MotionSensors.RecentreCount);
        Assert.Equal(0f, t.Runtime.ViewTurning.RecentreHoldFraction);
    }
}
