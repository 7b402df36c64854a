/*
 * Closes the loop between a simulated phone and its own camera: the phone's heading changes each
 * frame, the camera source made from that phone feeds the runtime, and AcceleroGyro with
 * backcamera on must turn the rig the same way. The phone reports no gyroscope, and a still phone
 * must leave the rig at exactly zero.
 */
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Tracking;

public class CameraYawLoopTests
{
    private const string Scene = """
        { "objects": [
          { "name": "Floor", "components": [ { "type": "BoxCollider", "Center": [0, -0.1, 0], "Size": [20, 0.2, 20] } ] },
          { "name": "Rig", "components": [ { "type": "RigidBody" } ], "children": [
            { "name": "Head", "position": [0, 1.6, 0], "components": [
              { "type": "Camera" },
              { "type": "AcceleroGyro", "backcamera": true, "ObjectRotation": "Rig" } ] } ] } ] }
        """;

    [Theory]
    //          phone turn (degrees per second)
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(0f)]
    public void Frame_SimulatedPhoneTurnsInFrontOfItsCamera_ImageStepTurnsTheRigTheSameWay(float degreesPerSecond)
    {
        var t = TestRuntime.WithScene(Scene);
        var phone = new SimulatedPhone { HasGyroscope = false, Heading = 20f };
        t.Runtime.MotionSensors.Source = phone;
        t.Runtime.CameraDevices.AddSource(new SimulatedPhoneCamera(phone));

        for (int frame = 0; frame < 120; frame++)
        {
            // At 90 degrees per second this adds 1.5 degrees a frame, 180 over the 120 frames.
            phone.Heading += degreesPerSecond / 60f;
            t.Run(1);
        }

        // Maps the angle to -180 up to 180, so 330 reads as -30 and its sign gives the direction.
        float turned = Rotation.Wrap360(t.Scene.Find("Rig")!.Transform.EulerAngles.Y + 180f) - 180f;
        if (degreesPerSecond == 0f) Assert.Equal(0f, turned);
        else
        {
            Assert.True(MathF.Sign(turned) == MathF.Sign(degreesPerSecond), $"the rig turned {turned} degrees");
            Assert.True(MathF.Abs(turned) > 20f, $"the rig turned only {turned} degrees");
        }
    }
}
