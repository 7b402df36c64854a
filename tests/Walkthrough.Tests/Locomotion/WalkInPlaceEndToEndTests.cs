/*
 * Runs walking in place from the simulated phone through step detection to the moving rig, with no
 * scripted steps in between. Walk builds the scene, connects the phone, points the head along the
 * phone's heading and records the time of every detected step. The tests then let time pass and
 * compare those times, the phone's own step count and the player's position or velocity. Step
 * counts and distances have tolerances, because the detector works from a generated signal.
 */
using Walkthrough.Core;
using Walkthrough.Locomotion;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Locomotion;

/// <summary>The whole road of a step: the simulated phone's walking generator, the detector, the controller and the rig.</summary>
public class WalkInPlaceEndToEndTests
{
    /// <summary>
    /// The rigid body has no gravity and a frozen rotation, so physics neither drops nor tips the
    /// player; the controller sets its heading. Head is a separate object, not a child of Player,
    /// so it stays where it is while the player walks.
    /// </summary>
    private const string Scene = """
        { "name": "walk", "layers": { "8": "Ground" }, "objects": [
          { "name": "StepDetector", "components": [ { "type": "StepDetector" } ] },
          { "name": "Floor", "layer": 8, "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [1000, 1, 1000] } ] },
          { "name": "Player", "tag": "Player", "position": [0, 0.5, 0], "components": [
            { "type": "RigidBody", "UseGravity": false, "FreezeRotation": true },
            { "type": "WIPController", "forwardTransform": "Head", "groundLayerMask": ["Ground"] } ] },
          { "name": "Head", "position": [0, 1.6, 0] } ] }
        """;

    /// <summary>
    /// One walking session with its own runtime, so two of them can run side by side in one test
    /// without sharing state.
    /// </summary>
    private sealed class Walk
    {
        public readonly TestRuntime T = TestRuntime.WithScene(Scene);
        public readonly SimulatedPhone Phone;
        public readonly List<double> Steps = new();
        public readonly SceneObject Player;

        public Walk(float stepsPerSecond, float heading = 40f)
        {
            Phone = new SimulatedPhone { HasGyroscope = true, WalkingInPlace = true, StepsPerSecond = stepsPerSecond, Heading = heading };
            T.Runtime.MotionSensors.Source = Phone;
            Player = T.Scene.Find("Player")!;
            // The head looks where the phone points (head tracking is not part of this test).
            T.Scene.Find("Head")!.Transform.EulerAngles = new Vec3(10f, heading, 0f);
            // One frame runs before the step action is added, so Steps holds only what is detected
            // after this point.
            T.Run(1);
            StepDetector.AddStepAction(T.Runtime, () => Steps.Add(T.Runtime.Time.Now));
        }

        /// <summary>
        /// Drops the height, so that vertical movement does not count as walking.
        /// </summary>
        public Vec3 Horizontal(Vec3 v) => v with { Y = 0f };
    }

    [Fact]
    public void TenSecondsAt1Point8StepsPerSecond_FindsTheTrueStepsWithinOne()
    {
        var walk = new Walk(1.8f);
        // The phone may already have counted during the frame in the constructor, so only the
        // difference is compared. Ten seconds at 1.8 steps per second make 18 steps, and one more
        // or less allows for where the window cuts the rhythm.
        long before = walk.Phone.Walking.StepsTaken;
        walk.T.RunFor(10f);
        long truth = walk.Phone.Walking.StepsTaken - before;
        Assert.InRange(truth, 17, 19);
        Assert.InRange(walk.Steps.Count, truth - 1, truth + 1);
    }

    [Fact]
    public void Walking_MovesAlongTheGazeYaw()
    {
        var walk = new Walk(1.8f, heading: 40f);
        walk.T.RunFor(5f);
        Vec3 moved = walk.Horizontal(walk.Player.Transform.Position);
        Assert.True(moved.Length() > 2f, $"moved only {moved.Length()} m");
        // Taking x first and z second measures the angle from +z towards +x, the same way as yaw:
        // a move along (0.64, 0.77) gives 40°. The comparison rounds to whole degrees.
        float yaw = MathF.Atan2(moved.X, moved.Z) * 180f / MathF.PI;
        Assert.Equal(40f, yaw, 0);
        Assert.Equal(40f, walk.Player.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// At 1.5 steps per second a step comes every 0.67 s, at 2.5 every 0.4 s. Shorter gaps give a
    /// higher target and also leave less time for damping: about 0.36 of the speed remains before
    /// the next step, against 0.18.
    /// </summary>
    [Fact]
    public void QuickerSteps_WalkFarther()
    {
        var slow = new Walk(1.5f);
        var quick = new Walk(2.5f);
        slow.T.RunFor(6f);
        quick.T.RunFor(6f);
        float slowDistance = slow.Horizontal(slow.Player.Transform.Position).Length();
        float quickDistance = quick.Horizontal(quick.Player.Transform.Position).Length();
        Assert.True(quickDistance > slowDistance * 1.3f, $"quick {quickDistance} m, slow {slowDistance} m");
    }

    [Fact]
    public void StepsStop_RigStops1Point3SecondsAfterTheLastStep()
    {
        var walk = new Walk(1.8f);
        RigidBody body = walk.Player.GetComponent<RigidBody>()!;
        walk.T.RunFor(4f);
        walk.Phone.WalkingInPlace = false;
        // This wait lets a step already under way still be detected, so that the last entry in
        // Steps is final. It must stay short: the last step may be 0.56 s old when walking stops,
        // and 0.56 + 0.6 = 1.16 s still lies before the 1.25 s mark used next.
        walk.T.RunFor(0.6f);
        double last = walk.Steps[^1];
        double now = walk.T.Runtime.Time.Now;
        walk.T.RunFor((float)(last + 1.25 - now));
        // Damping alone makes the speed tiny but not zero, so any speed left at 1.25 s shows that
        // the limit has not struck. At 1.35 s it must be exactly 0.
        Assert.True(walk.Horizontal(body.Velocity).Length() > 0f);
        walk.T.RunFor(0.1f);
        Assert.Equal(0f, walk.Horizontal(body.Velocity).Length());
        Vec3 at = walk.Player.Transform.Position;
        walk.T.RunFor(1f);
        Assert.Equal(at.X, walk.Player.Transform.Position.X, 4);
        Assert.Equal(at.Z, walk.Player.Transform.Position.Z, 4);
    }
}
