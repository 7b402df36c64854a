/*
 * Checks the words SceneStatus.Tracking gives for what turns the view. Each test sets a motion
 * source, loads the walking scene and runs two frames before asking. The text joins the sensor in
 * use with the source in brackets.
 */
using Walkthrough.Desktop.Hosting;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Tests.Devices;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

public class SceneStatusTests
{
    [Theory]
    [InlineData(true, "gyroscope (simulated phone)")]
    [InlineData(false, "accelerometer tilt (simulated phone)")]
    public void Tracking_WalkingSceneOnTheSimulatedPhone_NamesWhatTurnsTheView(bool gyroscope, string expected)
    {
        var t = new TestRuntime();
        // Only the gyroscope flag differs between the rows, so it alone decides between the two
        // texts.
        t.Runtime.MotionSensors.Source = new SimulatedPhone { HasGyroscope = gyroscope };
        Assert.True(t.Runtime.LoadSceneNow("walking"));
        t.Run(2);
        Assert.Equal(expected, new SceneStatus().Tracking(t.Runtime, TrackingMode.Phone));
    }

    [Fact]
    public void Tracking_RecordingWithoutOrientation_IsTiltFromTheAccelerometer()
    {
        var t = new TestRuntime();
        RecordingReplay replay = RecordingReplay.Open(TestData.Path("male-180-78_walk1-100-10.txt"));
        // Confirms the recording has no orientation, so that wrong test data fails here and not in
        // the text below.
        Assert.True(replay.TiltOnly);
        t.Runtime.MotionSensors.Source = replay;
        Assert.True(t.Runtime.LoadSceneNow("walking"));
        t.Run(2);
        Assert.Equal("accelerometer tilt (replay)", new SceneStatus().Tracking(t.Runtime, TrackingMode.Replay));
    }
}
