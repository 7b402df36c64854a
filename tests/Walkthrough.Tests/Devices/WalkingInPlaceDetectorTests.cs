/*
 * Runs StepReplay on a SimulatedPhone walking in place at a known rate for 20 seconds, then
 * compares the detected steps and cadence with the phone's own.
 */
using Walkthrough.Platform.Devices;

namespace Walkthrough.Tests.Devices;

public sealed class WalkingInPlaceDetectorTests
{
    [Theory]
    [InlineData(1.6f)]
    [InlineData(2.2f)]
    public void SimulatedPhone_WalkingInPlace_RealStepDetectorFindsTheSteps(float stepsPerSecond)
    {
        var phone = new SimulatedPhone { WalkingInPlace = true, StepsPerSecond = stepsPerSecond, HasGyroscope = true };
        Walkthrough.Locomotion.StepReplay replay = Walkthrough.Locomotion.StepReplay.Run(phone, 60, duration: 20);
        long taken = phone.Walking.StepsTaken;
        // The range allows two missed steps but just one extra.
        Assert.InRange(replay.StepTimes.Count, taken - 2, taken + 1);
        Assert.InRange(replay.Cadence, stepsPerSecond * 0.95, stepsPerSecond * 1.05);
    }
}
