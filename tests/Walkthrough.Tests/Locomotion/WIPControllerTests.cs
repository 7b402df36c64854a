/*
 * Drives a WIPController rig through small JSON scenes and checks its target speed, ground check,
 * jumps and movement modes. Start loads a scene built by Scene and replaces the motion source with
 * a scripted one, Step turns a key tap into one walking step, and the runtime then advances by
 * fixed frame times. Each test first runs a frame or more so that the ground check has a result,
 * because steps in the air are ignored. Frames of 0.02 s hold one physics step each, which makes
 * the damping a plain power of 0.95.
 */
using Walkthrough.Core;
using Walkthrough.Locomotion;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Locomotion;

public class WIPControllerTests
{
    /// <summary>A detector, a floor on layer 8 ("Ground"), a head turned 90° to the right, and a rig standing on the floor.</summary>
    private static string Scene(string rigComponents, string wip = "", float headYaw = 90f, string rigRotation = "[0, 0, 0]") => $$"""
        { "name": "wip", "layers": { "8": "Ground" }, "objects": [
          { "name": "Detector", "components": [ { "type": "StepDetector" } ] },
          { "name": "Floor", "layer": 8, "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [200, 1, 200] } ] },
          { "name": "Head", "rotation": [20, {{headYaw}}, 0] },
          { "name": "Rig", "position": [0, 0.5, 0], "rotation": {{rigRotation}}, "components": [
            {{rigComponents}}
            { "type": "WIPController", "forwardTransform": "Head", "groundLayerMask": ["Ground"] {{wip}} } ] } ] }
        """;

    /// <summary>
    /// Without gravity the body keeps its start height of 0.5 above the floor's top at y = 0, so
    /// vertical speed in the tests comes from jumps. The trailing comma is needed because Scene
    /// pastes this text in front of the controller in the component list.
    /// </summary>
    private const string FloatingBody = """{ "type": "RigidBody", "UseGravity": false },""";

    /// <summary>
    /// The scripted source has constant gravity and replaces the runtime's own before the first
    /// frame, so motion input changes only where a test changes it.
    /// </summary>
    private static (TestRuntime t, WIPController wip) Start(string json)
    {
        var t = TestRuntime.WithScene(json);
        t.Runtime.MotionSensors.Source = new ScriptedMotion { Gravity = new Vec3(0f, -1f, 0f) };
        return (t, t.Scene.Find("Rig")!.GetComponent<WIPController>()!);
    }

    /// <summary>
    /// Makes one walking step and runs the frame that handles it. That frame counts towards the
    /// time until the next step, so Run(2) followed by Step at 0.05 s puts two steps 0.15 s apart.
    /// </summary>
    private static void Step(TestRuntime t, float frameTime)
    {
        t.Input.Tap(KeyCode.UpArrow);
        t.Run(1, frameTime);
    }

    [Fact]
    public void OnStep_PartSequence_TwoThenSixThenFour()
    {
        var (t, wip) = Start(Scene(FloatingBody));
        // These frames establish the ground contact that the first step depends on.
        t.Run(2, 0.05f);
        Assert.True(wip.onGround);
        Step(t, 0.05f);
        Assert.Equal(2f, wip.targetForwardVelocity);
        t.Run(2, 0.05f);
        Step(t, 0.05f); // 0.15 s after the first
        Assert.Equal(6f, wip.targetForwardVelocity);
        // 0.7 s is 35 physics steps, and 6 × 0.95^35 is about 0.997, just below 1. The old target
        // is then well under the 4 m/s of the next step, so that step can raise it.
        t.Run(14, 0.05f);
        Assert.True(wip.targetForwardVelocity < 1f);
        Step(t, 0.05f); // 0.75 s after the second
        Assert.Equal(4f, wip.targetForwardVelocity, 3);
    }

    /// <summary>
    /// Damping of 1 keeps the target unchanged between steps, so each assertion sees only what the
    /// step itself did. A step within the time limit can raise the target but not lower it, while
    /// one that comes after the limit resets it to 2.
    /// </summary>
    [Fact]
    public void OnStep_SlowerStepAfterQuickOne_NeverLowersTheTarget()
    {
        var (t, wip) = Start(Scene(FloatingBody, """, "dampingValue": 1"""));
        t.Run(2, 0.05f);
        Step(t, 0.05f);
        t.Run(1, 0.05f);
        Step(t, 0.05f); // 0.1 s: 6 m/s
        Assert.Equal(6f, wip.targetForwardVelocity);
        t.Run(8, 0.05f);
        Step(t, 0.05f); // 0.45 s: the line gives 5.1 m/s, below the undamped 6
        Assert.Equal(6f, wip.targetForwardVelocity);
        t.Run(29, 0.05f);
        Step(t, 0.05f); // 1.5 s: more than maxStepTime sets the minimum
        Assert.Equal(2f, wip.targetForwardVelocity);
    }

    /// <summary>
    /// The target still reads exactly 2 after the frame of the step, so damping begins with the
    /// next physics step. Ten of them leave 2 × 0.95^10, about 1.197, which is why the velocity
    /// bound below is 1.1. The head is yawed 90° right, so walking goes along +x.
    /// </summary>
    [Fact]
    public void PhysicsStep_Grounded_DampsTargetOncePerPhysicsStepAndMovesAlongGazeYaw()
    {
        var (t, wip) = Start(Scene(FloatingBody));
        t.Run(2, 0.02f);
        Step(t, 0.02f);
        Assert.Equal(2f, wip.targetForwardVelocity);
        t.Run(10, 0.02f);
        Assert.Equal(2f * MathF.Pow(0.95f, 10), wip.targetForwardVelocity, 4);
        RigidBody body = t.Scene.Find("Rig")!.GetComponent<RigidBody>()!;
        Assert.Equal(90f, t.Scene.Find("Rig")!.Transform.EulerAngles.Y, 3);
        Assert.Equal(0f, t.Scene.Find("Rig")!.Transform.EulerAngles.X, 3); // the head's pitch is not taken
        Assert.True(body.Velocity.X > 1.1f);
        Assert.Equal(0f, body.Velocity.Z, 3);
        Assert.True(t.Scene.Find("Rig")!.Transform.Position.X > 0.2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PhysicsStep_DampsTheTargetOnlyOnTheGround(bool grounded)
    {
        string json = Scene(FloatingBody);
        // Removing the mask leaves the floor in place but gives the ground check no layer to find,
        // so the rig counts as being in the air.
        if (!grounded) json = json.Replace(""", "groundLayerMask": ["Ground"]""", "");
        var (t, wip) = Start(json);
        t.Run(1, 0.02f);
        Assert.Equal(grounded, wip.onGround);
        // The target is set directly because a step in the air would be ignored. The step clock
        // goes back to 0 as it starts at 5 s, past the 1.3 s limit that would stop the rig; the
        // ten frames bring it only to 0.2 s. On the ground 3 becomes about 1.796.
        wip.targetForwardVelocity = 3f;
        wip.timeSinceLastStep = 0f;

        t.Run(10, 0.02f);

        Assert.Equal(grounded ? 3f * MathF.Pow(0.95f, 10) : 3f, wip.targetForwardVelocity, 4);
    }

    /// <summary>
    /// In this mode the mover carries the rig, with no rigid body involved. The run lasts one
    /// second, which stays below the 1.3 s limit, so damping alone shapes the distance.
    /// </summary>
    [Fact]
    public void CharacterControllerMode_MovesByTheDampedTargetEachPhysicsStep()
    {
        // The rig starts 0.02 above the floor instead of 0.5, so the height check at the end is
        // not upset by a long fall.
        string json = Scene("""{ "type": "CharacterMover" },""", """, "controllerType": "CharacterController" """).Replace("\"position\": [0, 0.5, 0]", "\"position\": [0, 0.02, 0]");
        var (t, wip) = Start(json);
        t.Run(5, 0.02f);
        Assert.True(wip.onGround);
        Transform rig = t.Scene.Find("Rig")!.Transform;
        Vec3 start = rig.Position;
        wip.targetForwardVelocity = 6f;
        wip.timeSinceLastStep = 0f;

        t.Run(50, 0.02f); // one second, one physics step per frame

        // Each step moves target × 0.02 s along the gaze yaw (+x here), then damps the target by 0.95.
        float expected = 6f * 0.02f * (1f - MathF.Pow(0.95f, 50)) / (1f - 0.95f);
        // The sum of the geometric series is 0.12 × (1 − 0.077) / 0.05, about 2.215 m. Moving
        // before damping matters: the first step covers the full 0.12 m.
        Assert.Equal(expected, rig.Position.X - start.X, 0.02f);
        Assert.Equal(0f, rig.Position.Z - start.Z, 0.001f);
        Assert.InRange(rig.Position.Y, -0.01f, 0.03f); // kept on the floor by the mover's gravity
    }

    /// <summary>
    /// Without damping the target stays at 2 until the time limit, so the zero at the end is the
    /// limit's doing. With 0.95 the speed would already have faded to under 0.1 after 60 frames,
    /// and the two causes would be hard to tell apart.
    /// </summary>
    [Fact]
    public void PhysicsStep_NoStepFor1Point3Seconds_StopsTheRig()
    {
        var (t, wip) = Start(Scene(FloatingBody, """, "dampingValue": 1"""));
        t.Run(2, 0.02f);
        Step(t, 0.02f);
        t.Run(60, 0.02f); // 1.22 s
        RigidBody body = t.Scene.Find("Rig")!.GetComponent<RigidBody>()!;
        Assert.InRange(body.Velocity.Length(), 1.99f, 2.001f); // the physics engine's own slight damping
        t.Run(6, 0.02f); // past 1.3 s
        Assert.Equal(0f, wip.targetForwardVelocity);
        Assert.Equal(0f, body.Velocity.Length(), 4);
    }

    /// <summary>
    /// A mask of zero matches no layer, so the floor under the rig is not seen. Five steps then
    /// leave the target at 0 and the clock at its starting value of 5.
    /// </summary>
    [Fact]
    public void GroundCheck_DefaultMaskZero_NeverGroundedAndStepsIgnored()
    {
        string json = Scene(FloatingBody).Replace(""", "groundLayerMask": ["Ground"]""", "");
        var (t, wip) = Start(json);
        Assert.Equal(0, (int)wip.groundLayerMask);
        for (int i = 0; i < 5; i++)
        {
            Step(t, 0.05f);
            t.Run(1, 0.05f);
        }
        Assert.False(wip.onGround);
        Assert.Equal(0f, wip.targetForwardVelocity);
        Assert.Equal(5f, wip.timeSinceLastStep); // the step clock stands still in the air
        Assert.Equal(Vec3.Zero, t.Scene.Find("Rig")!.Transform.Position with { Y = 0f });
    }

    /// <summary>
    /// 110 frames cover 2.2 s. With gaps of 0.5 to 0.54 s the fifth jump comes at most 2.16 s after
    /// the first, and a sixth would need at least 2.5 s, so the count is five across the whole
    /// allowed range.
    /// </summary>
    [Fact]
    public void Jump_SpaceHeld_JumpsWithHalfSecondCooldown()
    {
        var (t, _) = Start(Scene(FloatingBody));
        SceneObject rig = t.Scene.Find("Rig")!;
        RigidBody body = rig.GetComponent<RigidBody>()!;
        t.Run(2, 0.02f);
        t.Input.Hold(KeyCode.Space);
        var jumps = new List<double>();
        for (int i = 0; i < 110; i++)
        {
            // Land the rig again each frame, so the ground is always under it.
            rig.Transform.Position = new Vec3(0f, 0.5f, 0f);
            // Clearing the velocity makes a speed above 4 proof of a jump in this very frame;
            // otherwise one jump would be counted again in the frames after it.
            body.Velocity = Vec3.Zero;
            t.Run(1, 0.02f);
            if (body.Velocity.Y > 4f) jumps.Add(t.Runtime.Time.Now);
        }
        Assert.Equal(5, jumps.Count);
        for (int i = 1; i < jumps.Count; i++) Assert.InRange(jumps[i] - jumps[i - 1], 0.5 - 1e-6, 0.54 + 1e-6);
    }

    /// <summary>
    /// The values 0.9 and 1.2 bracket the threshold. The weaker one goes first, so no cooldown from
    /// an earlier jump can hide the second result.
    /// </summary>
    [Fact]
    public void Jump_UpwardAccelerationAboveThreshold_Jumps()
    {
        var (t, _) = Start(Scene(FloatingBody));
        t.Run(2, 0.02f);
        var motion = (ScriptedMotion)t.Runtime.MotionSensors.Source;
        motion.UserAcceleration = new Vec3(0f, 0.9f, 0f);
        t.Run(1, 0.02f);
        RigidBody body = t.Scene.Find("Rig")!.GetComponent<RigidBody>()!;
        Assert.True(body.Velocity.Y < 1f);
        motion.UserAcceleration = new Vec3(0f, 1.2f, 0f);
        t.Run(1, 0.02f);
        Assert.True(body.Velocity.Y > 4f);
    }

    [Theory]
    [InlineData(0.2f, true)]   // within the 0.3 s grace period after leaving the ground
    [InlineData(0.4f, false)]  // past it
    public void Jump_AfterWalkingOffAnEdge_OnlyWithinGracePeriod(float airTime, bool expectJump)
    {
        var (t, wip) = Start(Scene(FloatingBody));
        t.Run(2, 0.02f);
        // Switching the floor off takes the ground away without moving the rig, and with gravity
        // off the body does not fall. The jump is tried one frame after the air time, at about
        // 0.22 s or 0.42 s, on either side of the 0.3 s limit.
        t.Scene.Find("Floor")!.SetActive(false);
        t.RunFor(airTime, 0.02f);
        Assert.False(wip.onGround);
        t.Input.Hold(KeyCode.Space);
        t.Run(1, 0.02f);
        RigidBody body = t.Scene.Find("Rig")!.GetComponent<RigidBody>()!;
        Assert.Equal(expectJump, body.Velocity.Y > 4f);
    }

    /// <summary>
    /// With no rigid body the controller switches itself to manual mode, where it computes
    /// velocityVector but leaves the transform alone. The rig is pitched 30° down, so at 2 m/s the
    /// vector is about (0, −1, 1.73).
    /// </summary>
    [Fact]
    public void Manual_NoRigidBody_LogsFallsBackAndPublishesVelocityOnly()
    {
        var (t, wip) = Start(Scene("", rigRotation: "[30, 0, 0]", headYaw: 0f));
        t.Run(2, 0.02f);
        Assert.Contains("No Rigidbody component found on the WIP Controller object, setting ControllerType to manual", t.Log.Lines);
        Assert.Equal(ControllerType.Manual, wip.controllerType);
        Step(t, 0.02f);
        Vec3 forward = t.Scene.Find("Rig")!.Transform.Forward;
        Assert.True(forward.Y < -0.4f); // the rig keeps its own pitch
        // The vector is read one frame after the step, and still holds the full 2 m/s because it
        // is taken before that physics step damps the target.
        t.Run(1, 0.02f);
        Vec3 expected = forward * 2f;
        Assert.Equal(expected.X, wip.velocityVector.X, 4);
        Assert.Equal(expected.Y, wip.velocityVector.Y, 4);
        Assert.Equal(expected.Z, wip.velocityVector.Z, 4);
        Assert.Equal(new Vec3(0f, 0.5f, 0f), t.Scene.Find("Rig")!.Transform.Position);
    }

    /// <summary>
    /// The fallback is the same as for a missing rigid body, but with its own message, so the log
    /// tells which component the scene lacks.
    /// </summary>
    [Fact]
    public void CharacterControllerMode_NoMover_LogsAndFallsBackToManual()
    {
        var (t, wip) = Start(Scene("", """, "controllerType": "CharacterController" """));
        t.Run(1, 0.02f);
        Assert.Contains("No CharacterController component found on the WIP Controller object, setting ControllerType to manual", t.Log.Lines);
        Assert.Equal(ControllerType.Manual, wip.controllerType);
    }

    /// <summary>
    /// The head looks along +x while the rig faces +z, so the axis of the velocity shows which
    /// heading was used. Damping of 1 keeps the speed at 2 for the check.
    /// </summary>
    [Fact]
    public void RotateTowardsGazeOff_WalksAlongOwnForward()
    {
        var (t, _) = Start(Scene(FloatingBody, """, "rotateTowardsGaze": false, "dampingValue": 1""", headYaw: 90f));
        t.Run(2, 0.02f);
        Step(t, 0.02f);
        t.Run(5, 0.02f);
        RigidBody body = t.Scene.Find("Rig")!.GetComponent<RigidBody>()!;
        Assert.InRange(body.Velocity.Z, 1.99f, 2.001f);
        Assert.Equal(0f, body.Velocity.X, 3);
    }

    /// <summary>
    /// Ten frames run but the warning may appear once, so it must not repeat per frame. The rig
    /// keeps yaw 0 although the head in the scene is turned by 90°.
    /// </summary>
    [Fact]
    public void ForwardTransformUnset_WarnsOnceAndKeepsHeading()
    {
        string json = Scene(FloatingBody).Replace("""  "forwardTransform": "Head",""", "");
        var (t, wip) = Start(json.Replace("\"forwardTransform\": \"Head\", ", ""));
        t.Run(10, 0.02f);
        Assert.Single(t.Log.Lines, l => l.Contains("forwardTransform is not set"));
        Assert.Equal(0f, t.Scene.Find("Rig")!.Transform.EulerAngles.Y, 3);
    }
}
