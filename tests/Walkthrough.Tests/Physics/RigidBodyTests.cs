/*
 * Runs small scenes through a simulated runtime and checks where the physics leaves rigid bodies,
 * how they sleep and wake, and which property writes are refused. A test takes a fresh runtime and
 * scene from Empty(), builds its objects, advances time with RunFor (seconds) or Run (frames), and
 * then reads transforms, the log or the library step counter. Unit boxes rest at y = 0.5, so the
 * floor's top is at y = 0. The two nested driver components write to their body from inside the
 * physics step, as game code would. Expected positions are mostly ranges or rounded values,
 * because stepped integration only approximates the exact formula.
 */
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Physics;
using static Walkthrough.Tests.Physics.PhysicsScenes;

namespace Walkthrough.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>Sets its rigid body's horizontal velocity every physics step, keeping the vertical one.</summary>
    private sealed class VelocityDriver : Component
    {
        /// <summary>
        /// Only X and Z are used; a value in Y has no effect. It starts at zero, so a driver that
        /// has not been set holds its body still horizontally.
        /// </summary>
        public Vec3 Horizontal;

        protected override void OnPhysicsStep()
        {
            RigidBody rb = SceneObject.GetComponent<RigidBody>()!;
            // The vertical speed is read back and written unchanged. Writing 0 there would cancel
            // the fall that gravity builds up from step to step.
            rb.Velocity = new Vec3(Horizontal.X, rb.Velocity.Y, Horizontal.Z);
        }
    }

    /// <summary>
    /// Makes a unit box with a body. The position is the box's centre, so y = 0.5 places its
    /// underside exactly on the floor.
    /// </summary>
    private static SceneObject Crate(Scene scene, Vec3 position)
    {
        SceneObject o = Box(scene, "Crate", position, Vec3.One);
        o.AddComponent<RigidBody>();
        return o;
    }

    [Fact]
    public void RestingBox_TenSeconds_MovesLessThanOneCentimetre()
    {
        var (t, scene) = Empty();
        Floor(scene);
        // The crate starts in its resting pose, so whatever distance is measured later is drift,
        // sinking or jitter from the solver, not a fall.
        SceneObject crate = Crate(scene, new Vec3(0f, 0.5f, 0f));
        t.RunFor(10f);
        Assert.True(Vec3.Distance(crate.Transform.Position, new Vec3(0f, 0.5f, 0f)) < 0.01f, crate.Transform.Position.ToString());
    }

    [Fact]
    public void DroppedBox_FallsAndSettlesOnTheFloor()
    {
        var (t, scene) = Empty();
        Floor(scene);
        SceneObject crate = Crate(scene, new Vec3(0f, 3f, 0f));
        t.RunFor(0.5f);
        // Free fall for 0.5 s covers about 0.5 * 9.8 * 0.25 = 1.2 m, which puts the crate near y =
        // 1.8 and still well above the floor.
        Assert.InRange(crate.Transform.Position.Y, 1.5f, 2.1f);
        t.RunFor(3f);
        // The last argument is a number of decimals: both values are rounded to one decimal before
        // they are compared.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
    }

    /// <summary>
    /// The third case has gravity switched on as well as kinematic, and shows that kinematic wins.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void BodyWithoutCollider_FallsOnlyWithGravityAndNotKinematic(bool useGravity, bool kinematic, bool falls)
    {
        var (t, scene) = Empty();
        SceneObject o = scene.CreateObject("Point");
        o.Transform.Position = new Vec3(0f, 10f, 0f);
        RigidBody rb = o.AddComponent<RigidBody>();
        rb.UseGravity = useGravity;
        rb.IsKinematic = kinematic;
        t.RunFor(1f);
        float fallen = 10f - o.Transform.Position.Y;
        // One second of free fall is about 0.5 * 9.8 * 1 = 4.9 m; the range leaves room for the
        // error of stepping. There is no floor, so nothing else can end the fall.
        if (falls) Assert.InRange(fallen, 4.3f, 5.2f);
        else Assert.Equal(0f, fallen, 4);
    }

    [Fact]
    public void HorizontalVelocitySetEveryStep_MovesAtItAndStopsAtOnce()
    {
        var (t, scene) = Empty();
        Floor(scene);
        SceneObject crate = Crate(scene, new Vec3(0f, 0.5f, 0f));
        // Without this, friction at the underside of the driven crate could tip it, and the X
        // position would no longer reflect the set speed alone.
        crate.GetComponent<RigidBody>()!.FreezeRotation = true;
        VelocityDriver driver = crate.AddComponent<VelocityDriver>();
        t.RunFor(0.5f);
        driver.Horizontal = new Vec3(2f, 0f, 0f);
        t.RunFor(1f);
        float x = crate.Transform.Position.X;
        // 2 m/s for 1 s gives 2 m, with a little allowed for the step in which the new speed takes
        // hold.
        Assert.InRange(x, 1.9f, 2.05f);
        driver.Horizontal = Vec3.Zero;
        t.Run(2);
        float stoppedAt = crate.Transform.Position.X;
        // Two frames at 2 m/s and 60 frames a second cover at most about 0.067 m, so a crate that
        // coasts on for longer than that breaks the 0.08 limit.
        Assert.InRange(stoppedAt - x, 0f, 0.08f);
        t.RunFor(1f);
        // A further second at zero must not move the crate by a millimetre or so: the stop is
        // complete, not a slow glide.
        Assert.Equal(stoppedAt, crate.Transform.Position.X, 3);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 2);
    }

    [Fact]
    public void RigidBodyAddedAtRunTime_TakesOverTheObjectsCollider()
    {
        var (t, scene) = Empty();
        Floor(scene);
        SceneObject box = Box(scene, "Box", new Vec3(0f, 2f, 0f), Vec3.One);
        t.RunFor(0.5f);
        // A collider without a body is not moved by the simulation, so the box hangs in the air
        // until the body is added.
        Assert.Equal(2f, box.Transform.Position.Y, 4);
        box.AddComponent<RigidBody>();
        t.RunFor(3f);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        // The ray comes from above, with the floor behind the box. A hit that names the box shows
        // that the collider still leads back to its object after the body took it over.
        Assert.True(t.Runtime.Physics.Raycast(new Vec3(0f, 5f, 0f), -Vec3.UnitY, out RaycastHit h));
        Assert.Same(box, h.SceneObject);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TiltedBoxDroppedOnFloor_TurnsFlatUnlessRotationIsFrozen(bool freeze, bool turns)
    {
        var (t, scene) = Empty();
        Floor(scene);
        SceneObject crate = Crate(scene, new Vec3(0f, 2f, 0f));
        crate.Transform.EulerAngles = new Vec3(0f, 0f, 30f);
        crate.GetComponent<RigidBody>()!.FreezeRotation = freeze;
        t.RunFor(3f);
        float z = crate.Transform.EulerAngles.Z;
        // Angular distance to the nearest multiple of 90 degrees, so lying on a different side
        // also counts as flat. For z = 88 it is min(88, 2) = 2, and for z = 359 it is min(89, 1) =
        // 1.
        float tilt = MathF.Min(MathF.Abs(z % 90f), 90f - MathF.Abs(z % 90f));
        if (turns) Assert.True(tilt < 3f, $"tilt {tilt}");
        else Assert.Equal(30f, z, 1);
    }

    [Fact]
    public void KinematicBody_MovedByCode_StaysWhereItIsPut()
    {
        var (t, scene) = Empty();
        SceneObject o = Crate(scene, new Vec3(0f, 5f, 0f));
        o.GetComponent<RigidBody>()!.IsKinematic = true;
        t.Run(10);
        // Gravity is left on here, so the exact comparison below also shows that a kinematic body
        // does not sink during the ten frames after the move.
        o.Transform.Position = new Vec3(1f, 6f, 0f);
        t.Run(10);
        Assert.Equal(new Vec3(1f, 6f, 0f), o.Transform.Position);
    }

    [Fact]
    public void DynamicBody_PositionSetByCode_IsTeleported()
    {
        var (t, scene) = Empty();
        SceneObject o = scene.CreateObject("Follower");
        // With gravity off and no velocity, the write to the transform is the only thing that can
        // change the position, which allows an exact comparison.
        o.AddComponent<RigidBody>().UseGravity = false;
        t.Run(5);
        // The simulation has to take over this position. If it kept the body's old pose, the next
        // steps would put the object back at the origin.
        o.Transform.Position = new Vec3(3f, 4f, 5f);
        t.Run(5);
        Assert.Equal(new Vec3(3f, 4f, 5f), o.Transform.Position);
    }

    [Fact]
    public void Velocity_NaN_RefusedWithOneLogLine()
    {
        var (t, scene) = Empty();
        RigidBody rb = scene.CreateObject("Body").AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Velocity = new Vec3(1f, 0f, 0f);
        rb.Velocity = new Vec3(float.NaN, 0f, 0f);
        rb.Velocity = new Vec3(0f, float.PositiveInfinity, 0f);
        // The last finite velocity survives both bad writes, and those two writes together leave a
        // single log line.
        Assert.Equal(new Vec3(1f, 0f, 0f), rb.Velocity);
        Assert.Single(t.Log.Lines);
    }

    [Fact]
    public void Trigger_DoesNotStopAFallingBody()
    {
        var (t, scene) = Empty();
        Floor(scene);
        // The zone fills y from 1.5 to 2.5, right in the crate's path. If it were solid, the crate
        // would come to rest on it at y = 3 instead of 0.5.
        Box(scene, "Zone", new Vec3(0f, 2f, 0f), new Vec3(4f, 1f, 4f)).GetComponent<BoxCollider>()!.IsTrigger = true;
        SceneObject crate = Crate(scene, new Vec3(0f, 4f, 0f));
        t.RunFor(3f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
    }

    [Fact]
    public void RigWithBodyColliderChildAndMover_DoesNotPushItself()
    {
        var (t, scene) = Empty();
        Floor(scene);
        SceneObject rig = scene.CreateObject("Rig");
        rig.Transform.Position = new Vec3(0f, 0.02f, 0f);
        CapsuleCollider capsule = rig.AddComponent<CapsuleCollider>();
        capsule.Center = new Vec3(0f, 1f, 0f);
        RigidBody rb = rig.AddComponent<RigidBody>();
        // The rig starts 2 cm above the floor. With gravity off, the body does not pull it down,
        // so a shift during the first second would come from its own colliders pushing on each
        // other.
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        SceneObject head = scene.CreateObject("Head", rig.Transform);
        head.Transform.LocalPosition = new Vec3(0f, 1.6f, 0f);
        // The head's collider hangs on a child, not on the object with the body and the mover, so
        // it must be recognised as part of the same rig and not treated as an obstacle.
        head.AddComponent<SphereCollider>().Radius = 0.2f;
        CharacterMover mover = rig.AddComponent<CharacterMover>();
        t.RunFor(1f);
        Assert.True(Vec3.Distance(rig.Transform.Position, new Vec3(0f, 0.02f, 0f)) < 0.01f, rig.Transform.Position.ToString());
        // Sixty single frames at 1 m/s make one second, hence about 1 m along X. SimpleMove is
        // called anew before each frame.
        for (int i = 0; i < 60; i++)
        {
            mover.SimpleMove(new Vec3(1f, 0f, 0f));
            t.Run(1);
        }
        Assert.InRange(rig.Transform.Position.X, 0.95f, 1.05f);
        Assert.InRange(rig.Transform.Position.Y, 0f, 0.05f);
        Assert.Equal(0f, rig.Transform.Position.Z, 2);
    }

    /// <summary>
    /// A refused value leaves the mass at its starting value of 1; zero, negative and NaN are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 0)]
    [InlineData(0f, 1f, 1)]
    [InlineData(-2f, 1f, 1)]
    [InlineData(float.NaN, 1f, 1)]
    public void Mass_PositiveIsTakenOthersRefusedWithOneLogLine(float mass, float expected, int lines)
    {
        var (t, scene) = Empty();
        RigidBody rb = Box(scene, "Crate", Vec3.Zero, Vec3.One).AddComponent<RigidBody>();
        rb.Mass = mass;
        // The second, identical write checks that a repeated refusal does not log again.
        rb.Mass = mass;
        Assert.Equal(expected, rb.Mass);
        // The mass must also reach the underlying physics body, not just the component's property.
        Assert.Equal(expected, rb.Body!.Mass, 3);
        Assert.Equal(lines, t.Log.Lines.Count);
    }

    [Fact]
    public void Simulation_SameSceneTwice_GivesTheSamePoses()
    {
        // Each call builds its own runtime and scene, so the two runs share no state.
        Vec3[] Run()
        {
            var (t, scene) = Empty();
            Floor(scene);
            var crates = new List<SceneObject>();
            for (int i = 0; i < 6; i++)
            {
                // Neighbours are shifted by less than a box width, so the crates hit each other on
                // the way down and the outcome depends on the contact order. The last one starts
                // at (1.5, 6.5, 1).
                SceneObject c = Crate(scene, new Vec3(i * 0.3f, 1f + i * 1.1f, i * 0.2f));
                c.Transform.EulerAngles = new Vec3(i * 7f, i * 11f, i * 13f);
                crates.Add(c);
            }
            t.RunFor(3f);
            return crates.Select(c => c.Transform.Position).ToArray();
        }
        // Positions are compared exactly, without a tolerance: the smallest difference in step
        // order or rounding makes this fail. Rotations are not compared.
        Assert.Equal(Run(), Run());
    }

    /// <summary>Turns its object to a new yaw every physics step and drives it forward, like a walk-in-place rig.</summary>
    private sealed class TurningDriver : Component
    {
        public float Speed;
        /// <summary>
        /// Kept here and not read back from the transform, so the turn stays at exactly one degree
        /// per step whatever the physics does to the rotation.
        /// </summary>
        private float yaw;

        protected override void OnPhysicsStep()
        {
            yaw += 1f;
            Vec3 e = Transform.EulerAngles;
            // Pitch and roll are passed through as they are. Setting them to zero would hide a rig
            // that tips over, which the test looks for in the X angle.
            Transform.EulerAngles = new Vec3(e.X, yaw, e.Z);
            RigidBody rb = SceneObject.GetComponent<RigidBody>()!;
            // Taken after the turn, so the velocity follows the new heading and the rig drives in
            // a circle, once round in 360 steps.
            Vec3 v = Transform.Forward * Speed;
            rb.Velocity = new Vec3(v.X, rb.Velocity.Y, v.Z);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void CapsuleRigTurnedByCodeEveryStep_StaysOnTheFloor(float speed)
    {
        var (t, scene) = Empty();
        Floor(scene);
        SceneObject rig = scene.CreateObject("Rig");
        rig.Transform.Position = new Vec3(0f, 0.5f, 0f);
        CapsuleCollider capsule = rig.AddComponent<CapsuleCollider>();
        capsule.Center = new Vec3(0f, 0.5f, 0f);
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        RigidBody rb = rig.AddComponent<RigidBody>();
        rb.FreezeRotation = true;
        rb.Mass = 70f;
        rig.AddComponent<TurningDriver>().Speed = speed;
        t.RunFor(2f);
        float y = rig.Transform.Position.Y;
        // The capsule reaches 0.9 below its centre, and the centre sits 0.5 above the rig's
        // origin, so the rig rests at 0.9 - 0.5 = 0.4. It starts at 0.5 and therefore drops 0.1
        // first.
        Assert.InRange(y, 0.38f, 0.42f);
        t.RunFor(8f);
        // The height after two seconds is the baseline, so slow sinking or climbing over the next
        // eight seconds shows up.
        Assert.InRange(rig.Transform.Position.Y, y - 0.01f, y + 0.01f);
        Assert.InRange(rig.Transform.EulerAngles.X, -0.5f, 0.5f);
    }

    [Fact]
    public void ClosingDoor_PushesARigidBodyPlayerAside()
    {
        var (t, scene) = Empty();
        Floor(scene);
        SceneObject hinge = scene.CreateObject("hinge");
        hinge.Transform.Position = new Vec3(-1f, 0f, 0f);
        SceneObject door = Box(scene, "Door", Vec3.Zero, new Vec3(2f, 2f, 0.1f));
        door.Transform.SetParent(hinge.Transform, keepWorldPose: false);
        // Offsetting the door by half its width puts its edge on the hinge, and half its height
        // puts its underside on the floor. Turning the hinge then swings the door instead of
        // spinning it.
        door.Transform.LocalPosition = new Vec3(1f, 1f, 0f);
        hinge.Transform.Rotate(0f, -90f, 0f);
        SceneObject rig = scene.CreateObject("Rig");
        rig.Transform.Position = new Vec3(0.2f, 0f, 0f);
        CapsuleCollider capsule = rig.AddComponent<CapsuleCollider>();
        capsule.Center = new Vec3(0f, 0.9f, 0f);
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        rig.AddComponent<RigidBody>().FreezeRotation = true;
        t.RunFor(1f);
        // Thirty turns of 3 degrees undo the -90 above within half a second. The closed door spans
        // x from -1 to 1 at z = 0, and the rig stands in its way at x = 0.2.
        for (int i = 0; i < 30; i++)
        {
            hinge.Transform.Rotate(0f, 3f, 0f);
            t.Run(1);
        }
        t.RunFor(0.5f);
        Vec3 p = rig.Transform.Position;
        // Either side of the door will do, but the capsule's centre must be at least one radius
        // from the door's plane. The range for Y then rules out being lifted or pressed into the
        // floor.
        Assert.True(MathF.Abs(p.Z) >= 0.35f, p.ToString());
        Assert.InRange(p.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void RestingBodies_Asleep_TheLibraryStepIsSkippedUntilSomethingHitsThem()
    {
        var (t, scene) = Empty();
        Floor(scene);
        SceneObject crate = Crate(scene, new Vec3(0f, 0.5f, 0f));
        t.RunFor(3f);
        long steps = t.Runtime.Physics.LibrarySteps;
        t.RunFor(1f);
        Assert.Equal(steps, t.Runtime.Physics.LibrarySteps); // everything rests: no library step
        Vec3 resting = crate.Transform.Position;

        // A ball thrown at the sleeping crate wakes it and knocks it away.
        SceneObject ball = scene.CreateObject("Ball");
        ball.Transform.Position = new Vec3(3f, 0.5f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        // The gap between the surfaces is 3 - 0.3 - 0.5 = 2.2 m, so at 8 m/s the ball arrives
        // after roughly 0.3 s, well within the two seconds that follow.
        ball.AddComponent<RigidBody>().Velocity = new Vec3(-8f, 0f, 0f);
        t.RunFor(2f);
        Assert.True(t.Runtime.Physics.LibrarySteps > steps);
        Assert.True(crate.Transform.Position.X < resting.X - 0.1f, $"the crate did not react: {crate.Transform.Position}");
    }

    [Fact]
    public void SleepingBody_GivenAVelocity_WakesAndMoves()
    {
        var (t, scene) = Empty();
        Floor(scene);
        SceneObject crate = Crate(scene, new Vec3(0f, 0.5f, 0f));
        t.RunFor(3f);
        crate.GetComponent<RigidBody>()!.Velocity = new Vec3(0f, 3f, 0f);
        t.RunFor(0.2f);
        // After 0.2 s the rise is about 3 * 0.2 - 0.5 * 9.8 * 0.04 = 0.4 m, so y is near 0.9. A
        // body that ignored the write while asleep would still be at 0.5.
        Assert.True(crate.Transform.Position.Y > 0.8f, crate.Transform.Position.ToString());
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object deactivated")]
    [InlineData("object destroyed")]
    [InlineData("moved 50 m down")]
    [InlineData("shrunk by code")]
    public void SleepingBody_SupportGoes_WakesAndFalls(string how)
    {
        var (t, scene) = Empty();
        SceneObject floor = Floor(scene);
        // The crate's near edge is at x = 4.5, so the shrunk case, with a collider only 4 wide,
        // also takes away its support.
        SceneObject crate = Crate(scene, new Vec3(5f, 0.5f, 0f));
        t.RunFor(4f);
        long steps = t.Runtime.Physics.LibrarySteps;
        t.RunFor(0.5f);
        // The test means nothing unless the crate is asleep here: one still awake would fall
        // without having to be woken.
        Assert.Equal(steps, t.Runtime.Physics.LibrarySteps); // the crate sleeps on the floor

        // The cases change only the floor. The crate itself is not touched, so it has to be woken
        // by the loss of its support.
        switch (how)
        {
            case "collider disabled": floor.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "object deactivated": floor.SetActive(false); break;
            case "object destroyed": floor.Destroy(); break;
            case "moved 50 m down": floor.Transform.Position += new Vec3(0f, -50f, 0f); break;
            case "shrunk by code": floor.GetComponent<BoxCollider>()!.Size = new Vec3(4f, 1f, 4f); break;
            default: throw new ArgumentException(how);
        }
        t.RunFor(0.5f);
        // Half a second of falling takes the crate about 1.2 m down, to y near -0.7. The limit of
        // -0.3 leaves some time for waking up.
        Assert.True(crate.Transform.Position.Y < -0.3f, $"{how}: the crate stayed at {crate.Transform.Position}");
    }
}
