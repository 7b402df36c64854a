/*
 * Compares what the tracking scene shows after its gyroscope changes with what it shows when
 * started that way. Tracking builds a running scene with a simulated phone, and State condenses
 * the visible result into one string, so two runs can be compared as a whole. The other tests
 * cover the mouse camera, which a lost gyroscope must not replace, and the labels in the scene.
 */
using Walkthrough.Core;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Ui;
using Walkthrough.Tests.Support;
using Walkthrough.Tracking;

namespace Walkthrough.Tests.Tracking;

/// <summary>The tracking scene agrees with itself: taking the gyroscope away (G) leads where starting without one does, and every readout and panel says what it is.</summary>
public sealed class TrackingSceneGyroscopeTests
{
    /// <summary>
    /// The phone is returned along with the runtime so that a test can switch HasGyroscope while
    /// the scene runs. The second of running lets the scene settle on its mode first.
    /// </summary>
    private static (TestRuntime T, SimulatedPhone Phone) Tracking(bool gyroscope)
    {
        var t = new TestRuntime();
        var phone = new SimulatedPhone { HasGyroscope = gyroscope };
        t.Runtime.MotionSensors.Source = phone;
        Assert.True(t.Runtime.LoadSceneNow("tracking"));
        t.RunFor(1f);
        return (t, phone);
    }

    /// <summary>What the user sees of the tracking: the controllers on, the cameras, the hint, the status line's words.</summary>
    private static string State(TestRuntime t)
    {
        SceneObject head = t.Scene.Find("Player/Head")!;
        // A controller that is missing and one that is disabled both read as "-", so only an
        // enabled one shows its type name.
        string On<T>() where T : Component => head.GetComponent<T>() is { Enabled: true } ? typeof(T).Name : "-";
        return string.Join(" | ",
            On<GyroRotation>(), On<AcceleroGyro>(), On<MoveCamera>(),
            $"head camera {head.GetComponent<Camera>()!.Enabled}", $"corrected camera {t.Scene.Find("CorrectedCamera")!.ActiveSelf}",
            t.Runtime.Display.MainCamera!.SceneObject.Path, t.Scene.Find("Help")!.GetComponent<TextLabel>()!.Text,
            new SceneStatus().Tracking(t.Runtime, TrackingMode.Phone));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Gyroscope_TakenAwayOrGivenBack_TheStateAPhoneStartedThatWayHas(bool startsWith, bool endsWith)
    {
        (TestRuntime changed, SimulatedPhone phone) = Tracking(startsWith);
        phone.HasGyroscope = endsWith;
        changed.RunFor(1f);
        (TestRuntime fresh, _) = Tracking(endsWith);
        // The fresh scene runs a second longer so that both have run two seconds in all, and text
        // that depends on elapsed time gets the same chance to settle.
        fresh.RunFor(1f);

        Assert.Equal(State(fresh), State(changed));
    }

    [Fact]
    public void Gyroscope_TakenAwayInTheMouseCamera_TheMouseCameraStays()
    {
        (TestRuntime t, SimulatedPhone phone) = Tracking(true);
        t.Scene.Find("MouseButton")!.GetComponent<Button>()!.Click();
        t.Run(2);
        // The state is taken after the click and two frames, so it describes the mouse camera, not
        // the sensor mode before it.
        string before = State(t);
        phone.HasGyroscope = false;
        t.RunFor(1f);

        // This proves that the click did switch modes; without it, two equal states could both be
        // of the gyroscope mode.
        Assert.Contains("MoveCamera", before);
        Assert.Equal(before, State(t));
    }

    [Fact]
    public void Readouts_AccelerometerAndWindow_SayWhatTheyAre()
    {
        (TestRuntime t, _) = Tracking(false);
        TextLabel reading = t.Scene.Find("Reading")!.GetComponent<TextLabel>()!;
        var labels = new List<TextLabel>();
        t.Scene.FindComponents(labels);
        Vec3 window = t.Scene.Find("Window")!.Transform.Position;

        // The pattern wants three numbers with one decimal each and a point as separator, such as
        // (0.0, -1.0, 0.1), so a comma from the machine's culture would fail.
        Assert.Matches(@"^\(-?\d+\.\d, -?\d+\.\d, -?\d+\.\d\)$", reading.Text);
        Assert.Contains("Accelerometer", reading.Caption);
        // The window's label must stand in the world within 1.5 m of the window, whereas the
        // panel's label below must be drawn on the screen.
        Assert.Contains(labels, l => !l.ScreenSpace && l.Text.Contains("window", StringComparison.Ordinal) && Vec3.Distance(l.Transform.Position, window) < 1.5f);
        Assert.Contains(labels, l => l.ScreenSpace && l.Text.Contains("Turn the view by", StringComparison.Ordinal));
    }
}
