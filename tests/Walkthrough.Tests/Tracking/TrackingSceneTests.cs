/*
 * Runs the tracking scene from start to finish with a simulated phone, once with a gyroscope and
 * once without. It checks which controller and camera are on, clicks over to the mouse camera,
 * then clicks back and expects the first mode again. The steps share one runtime and depend on
 * their order, and the log is judged last so that it covers them all.
 */
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Ui;
using Walkthrough.Tests.Support;
using Walkthrough.Tracking;

namespace Walkthrough.Tests.Tracking;

public class TrackingSceneTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TrackingScene_SimulatedPhone_RunsItsModeAndTheButtonsSwitchToTheMouseCameraAndBack(bool gyroscope)
    {
        var t = new TestRuntime();
        var phone = new SimulatedPhone { HasGyroscope = gyroscope };
        t.Runtime.MotionSensors.Source = phone;
        // The simulated camera takes the same phone object as the motion source, so images and
        // motion come from one pose.
        t.Runtime.CameraDevices.AddSource(new SimulatedPhoneCamera(phone));
        Assert.True(t.Runtime.LoadSceneNow("tracking"));
        // The rotation is kept before the first frame runs, so that the later comparison shows the
        // spinner really turned.
        Quat spinnerStart = t.Scene.Find("SpinnerOwnX")!.Transform.Rotation;

        t.RunFor(2f);
        SceneObject head = t.Scene.Find("Player/Head")!;
        Assert.Equal(gyroscope, head.GetComponent<GyroRotation>()!.Enabled);
        Assert.Equal(!gyroscope, head.GetComponent<AcceleroGyro>()!.Enabled);
        Assert.Equal(!gyroscope, t.Scene.Find("CorrectedCamera")!.ActiveSelf);
        Camera? main = t.Runtime.Display.MainCamera;
        // With a gyroscope the head itself carries the main camera; without one the view comes
        // from the separate CorrectedCamera object.
        Assert.Same(gyroscope ? head : t.Scene.Find("CorrectedCamera"), main?.SceneObject);
        Assert.NotEqual(spinnerStart, t.Scene.Find("SpinnerOwnX")!.Transform.Rotation);
        // The rig stands on the floor in both modes: the view stays at eye height.
        Assert.Equal(1.6f, head.Transform.Position.Y, 1);

        Assert.True(t.Scene.Find("MouseButton")!.GetComponent<Button>()!.Click());
        t.Run(1);
        Assert.True(head.GetComponent<MoveCamera>()!.Enabled);
        // Both sensor controllers must be off, whichever was running, or they would compete with
        // the mouse for the head's rotation.
        Assert.False(head.GetComponent<GyroRotation>()!.Enabled);
        Assert.False(head.GetComponent<AcceleroGyro>()!.Enabled);

        Assert.True(t.Scene.Find("SensorButton")!.GetComponent<Button>()!.Click());
        t.Run(1);
        Assert.False(head.GetComponent<MoveCamera>()!.Enabled);
        Assert.Equal(gyroscope, head.GetComponent<GyroRotation>()!.Enabled);
        Assert.Equal(!gyroscope, head.GetComponent<AcceleroGyro>()!.Enabled);

        // Anything other than an information entry fails the test, so a warning from loading,
        // running or either switch counts too.
        Assert.DoesNotContain(t.Log.Entries, e => e.Level != LogLevel.Information);
    }
}
