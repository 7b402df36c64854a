/*
 * Checks how a character mover falls, lands, climbs, slides and is pushed by building small
 * physics scenes and stepping them frame by frame. A test makes an empty scene, adds boxes and a
 * player, usually lets the player come to rest with Settle, then drives it and compares its
 * position and grounded state with values worked out from the geometry. Driving is done either by
 * calling the mover directly before a frame is run, or by adding a Walker or Pusher component that
 * makes the call itself in its frame callback. The expected positions rest on a player 0.4 m in
 * radius whose position is at its feet, so a change to that shape moves most of the ranges below.
 */
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Physics;
using static Walkthrough.Tests.Physics.PhysicsScenes;

namespace Walkthrough.Tests.Physics;

public class CharacterMoverTests
{
    /// <summary>Simple-moves its mover at a fixed velocity every frame.</summary>
    private sealed class Walker : Component
    {
        /// <summary>
        /// Left at zero, the walker still calls SimpleMove as frames run, and that call is what
        /// brings gravity, so tests add an idle Walker just to let a mover fall and land.
        /// </summary>
        public Vec3 Velocity;

        /// <summary>
        /// The mover is looked up on the walker's own object, so the two must sit on the same
        /// SceneObject; without one the call throws.
        /// </summary>
        protected override void OnFrame() => SceneObject.GetComponent<CharacterMover>()!.SimpleMove(Velocity);
    }

    /// <summary>Moves its mover by velocity × frame time every frame, with no gravity.</summary>
    private sealed class Pusher : Component
    {
        public Vec3 Velocity;

        /// <summary>
        /// Move takes a displacement in metres, unlike SimpleMove, which takes a velocity; hence
        /// the multiplication by the frame time.
        /// </summary>
        protected override void OnFrame() => SceneObject.GetComponent<CharacterMover>()!.Move(Velocity * Time.DeltaTime);
    }

    /// <summary>
    /// Brings the mover to rest on whatever lies under it: a zero velocity still lets gravity act,
    /// and 60 frames are enough for the half-metre drops used here. Tests add their Walker or
    /// Pusher only afterwards, so the mover gets one move call per frame while settling.
    /// </summary>
    private static void Settle(Support.TestRuntime t, CharacterMover mover)
    {
        for (int i = 0; i < 60; i++)
        {
            mover.SimpleMove(Vec3.Zero);
            t.Run(1);
        }
    }

    [Fact]
    public void SimpleMove_OnFloor_IsGroundedAndStaysOnTop()
    {
        var (t, scene) = Empty();
        Floor(scene);
        CharacterMover mover = Player(scene, new Vec3(0f, 0.5f, 0f));
        Settle(t, mover);
        Assert.True(mover.IsGrounded);
        Assert.InRange(mover.Transform.Position.Y, 0f, 0.05f);
    }

    /// <summary>Ways the ground under a mover standing at rest goes away, and what stands in its way appears.</summary>
    public static TheoryData<string> RestBroken => new() { "floor switched off", "floor deactivated", "floor made a trigger", "floor moved down", "floor shrunk" };

    [Theory]
    [MemberData(nameof(RestBroken))]
    public void SimpleMove_AtRestWhenTheFloorGoes_Falls(string change)
    {
        var (t, scene) = Empty();
        SceneObject floor = Floor(scene);
        CharacterMover mover = Player(scene, new Vec3(0f, 0.5f, 0f));
        Settle(t, mover);
        Assert.True(mover.IsGrounded);
        // The height is taken after settling, so the later comparison measures only the drop
        // caused by the change to the floor.
        float rest = mover.Transform.Position.Y;

        BoxCollider box = floor.GetComponent<BoxCollider>()!;
        switch (change)
        {
            case "floor switched off": box.Enabled = false; break;
            case "floor deactivated": floor.SetActive(false); break;
            case "floor made a trigger": box.IsTrigger = true; break;
            case "floor moved down": floor.Transform.Position = new Vec3(0f, -3f, 0f); break;
            // Shrinking alone would leave the small box under the mover's feet, so it is also
            // moved 5 m aside. This arm takes any name without a case of its own, so a name added
            // to RestBroken needs its own arm to test something new.
            default: box.Size = new Vec3(0.1f, 1f, 0.1f); floor.Transform.Position = new Vec3(5f, -0.5f, 0f); break;
        }
        for (int i = 0; i < 10; i++)
        {
            mover.SimpleMove(Vec3.Zero);
            t.Run(1);
        }

        Assert.False(mover.IsGrounded, change);
        Assert.True(mover.Transform.Position.Y < rest - 0.1f, $"{change}: still at {mover.Transform.Position.Y}");
    }

    /// <summary>
    /// The wall spans x 0.3 to 0.7 and the capsule reaches x 0.4, so they overlap by 0.1 m. The
    /// moves asked for are zero, so any sideways shift comes from resolving that overlap; half of
    /// it is enough to pass.
    /// </summary>
    [Fact]
    public void Move_AtRestWhenAWallIsPutAgainstIt_IsPushedOut()
    {
        var (t, scene) = Empty();
        Floor(scene);
        CharacterMover mover = Player(scene, new Vec3(0f, 0.5f, 0f));
        Settle(t, mover);
        // A wall placed by code through the capsule's side.
        Box(scene, "Wall", new Vec3(0.5f, 1f, 0f), new Vec3(0.4f, 2f, 4f));
        for (int i = 0; i < 5; i++)
        {
            mover.SimpleMove(Vec3.Zero);
            t.Run(1);
        }

        Assert.True(mover.Transform.Position.X < -0.05f, $"not pushed out: {mover.Transform.Position}");
    }

    [Fact]
    public void SimpleMove_InTheAir_FallsUnderGravityUntilItLands()
    {
        var (t, scene) = Empty();
        Floor(scene);
        CharacterMover mover = Player(scene, new Vec3(0f, 10f, 0f));
        Walker walker = mover.SceneObject.AddComponent<Walker>();
        t.RunFor(1f);
        Assert.False(mover.IsGrounded);
        // Free fall for 1 s covers ½ · 9.81 · 1² ≈ 4.9 m and reaches about 9.8 m/s; the ranges
        // leave room for the error of stepping by frames.
        Assert.InRange(10f - mover.Transform.Position.Y, 4.6f, 5.1f);
        Assert.InRange(mover.Velocity.Y, -10.2f, -9.4f);
        // The full 10 m take about 1.4 s, so after 3 s in total the mover has long landed.
        t.RunFor(2f);
        Assert.True(mover.IsGrounded);
        Assert.InRange(mover.Transform.Position.Y, 0f, 0.05f);
        Assert.Equal(Vec3.Zero, walker.Velocity);
    }

    [Fact]
    public void SimpleMove_BodyWithoutGravityThrownUpUnderALowCeiling_FallsAsSoonAsItsHeadMeetsIt()
    {
        // The ceiling is 0.3 m above the head: thrown up at 8 m/s, the rig meets it within a few frames and falls
        // from there, rather than staying pressed against it until gravity has eaten the rest of the speed (0.8 s).
        var (t, scene) = Empty();
        Floor(scene);
        Box(scene, "Ceiling", new Vec3(0f, 2.2f, 0f), new Vec3(10f, 0.2f, 10f));
        CharacterMover mover = Player(scene, new Vec3(0f, 0.1f, 0f));
        RigidBody body = mover.SceneObject.AddComponent<RigidBody>();
        // With the body's own gravity off, the fall can only come from the mover.
        body.UseGravity = false;
        body.FreezeRotation = true;
        mover.SceneObject.AddComponent<Walker>();
        t.RunFor(0.5f);

        body.Velocity = new Vec3(0f, 8f, 0f);
        // Reaching the ceiling takes about 0.04 s and falling back 0.3 m about 0.25 s, so 0.45 s
        // is enough to land, yet well short of the 0.8 s that a rig pressed to the ceiling would
        // need to lose its speed.
        t.RunFor(0.45f);
        Assert.True(mover.IsGrounded, mover.Transform.Position.ToString());
        Assert.InRange(mover.Transform.Position.Y, 0f, 0.05f);
    }

    [Fact]
    public void SimpleMove_BodyWithoutGravityOnTheObjectThrownUp_RisesFallsAndStaysLanded()
    {
        // A rig that a body without gravity pushes and a mover keeps on the ground: thrown up at 5 m/s, it rises as
        // far as gravity lets it (1.27 m), lands, and stays; the body's upward speed does not lift it again.
        var (t, scene) = Empty();
        Floor(scene);
        CharacterMover mover = Player(scene, new Vec3(0f, 0.1f, 0f));
        CapsuleCollider capsule = mover.SceneObject.AddComponent<CapsuleCollider>();
        capsule.Center = new Vec3(0f, 0.9f, 0f);
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        RigidBody body = mover.SceneObject.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        mover.SceneObject.AddComponent<Walker>();
        t.RunFor(1f);
        Assert.InRange(mover.Transform.Position.Y, 0f, 0.05f);

        body.Velocity = new Vec3(0f, 5f, 0f);
        float highest = 0f, highestAfterLanding = 0f;
        bool landed = false;
        for (int frame = 0; frame < 240; frame++)
        {
            t.Run(1);
            float y = mover.Transform.Position.Y;
            if (landed) highestAfterLanding = MathF.Max(highestAfterLanding, y);
            else highest = MathF.Max(highest, y);
            // The first frames are skipped so that a grounded state left from before the throw is
            // not taken for the landing; the flight itself lasts about 1 s. From here on heights
            // go to highestAfterLanding, which would show a second lift.
            if (frame > 10 && mover.IsGrounded) landed = true;
        }
        Assert.True(landed);
        Assert.InRange(highest, 1.1f, 1.45f);
        Assert.InRange(highestAfterLanding, 0f, 0.05f);
        // Landing must also clear the body's upward speed, or it would remain to lift the rig
        // again.
        Assert.Equal(0f, body.Velocity.Y, 3);
    }

    [Fact]
    public void SimpleMove_DropsTheVerticalPartAndMovesAtTheHorizontalOne()
    {
        var (t, scene) = Empty();
        Floor(scene);
        CharacterMover mover = Player(scene, Vec3.Zero);
        Settle(t, mover);
        // The upward 50 m/s must be ignored: after 1 s the mover is 3 m along x and still on the
        // floor.
        mover.SceneObject.AddComponent<Walker>().Velocity = new Vec3(3f, 50f, 0f);
        t.RunFor(1f);
        Assert.InRange(mover.Transform.Position.X, 2.9f, 3.1f);
        Assert.InRange(mover.Transform.Position.Y, 0f, 0.05f);
        Assert.Equal(3f, mover.Velocity.X, 2);
        Assert.True(mover.IsGrounded);
    }

    /// <summary>
    /// The ledge's top is at y 5 and its edge at x 1. At 3 m/s the capsule is wholly past the edge
    /// after 1.4 / 3 ≈ 0.47 s, which leaves about 0.53 s to fall some 1.4 m, below y 4. There is no
    /// floor, so it cannot be grounded again.
    /// </summary>
    [Fact]
    public void SimpleMove_OverAnEdge_FallsOff()
    {
        var (t, scene) = Empty();
        Box(scene, "Ledge", new Vec3(0f, 4.5f, 0f), new Vec3(2f, 1f, 2f));
        CharacterMover mover = Player(scene, new Vec3(0f, 5f, 0f));
        Settle(t, mover);
        Assert.True(mover.IsGrounded);
        mover.SceneObject.AddComponent<Walker>().Velocity = new Vec3(3f, 0f, 0f);
        t.RunFor(1f);
        Assert.False(mover.IsGrounded);
        Assert.True(mover.Transform.Position.Y < 4f, mover.Transform.Position.ToString());
    }

    [Fact]
    public void Move_DiagonallyIntoAWall_SlidesAlongIt()
    {
        var (t, scene) = Empty();
        Floor(scene);
        Box(scene, "Wall", new Vec3(0f, 1.5f, 2f), new Vec3(20f, 3f, 0.2f));
        CharacterMover mover = Player(scene, Vec3.Zero);
        Settle(t, mover);
        for (int i = 0; i < 60; i++)
        {
            // Move adds no gravity, so the small downward part keeps the mover on the floor while
            // it slides.
            mover.Move(new Vec3(0.05f, -0.01f, 0.05f));
            t.Run(1);
        }
        Vec3 p = mover.Transform.Position;
        // The wall's near face is at z 2 − 0.1 = 1.9, and the mover stops one radius before it,
        // with up to 5 cm of gap allowed. Along x it keeps nearly all of its 60 · 0.05 = 3 m.
        Assert.InRange(p.Z, 1.9f - 0.4f - 0.05f, 1.9f - 0.4f);
        Assert.InRange(p.X, 2.5f, 3.01f);
        Assert.InRange(p.Y, 0f, 0.05f);
    }

    /// <summary>
    /// The heights bracket the step offset: 0.3 m must be climbed and 0.45 m must not. The step's
    /// front is at z 2, so a blocked mover stops at 2 − 0.4 = 1.6, while a climbing one walks on
    /// past 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.45f, false)]
    [InlineData(1f, false)]
    public void SimpleMove_IntoAStep_ClimbsOnlyUpToTheStepOffset(float stepHeight, bool climbs)
    {
        var (t, scene) = Empty();
        Floor(scene);
        Box(scene, "Step", new Vec3(0f, stepHeight / 2f, 3f), new Vec3(4f, stepHeight, 2f));
        CharacterMover mover = Player(scene, Vec3.Zero);
        Settle(t, mover);
        mover.SceneObject.AddComponent<Walker>().Velocity = new Vec3(0f, 0f, 2f);
        t.RunFor(2f);
        Vec3 p = mover.Transform.Position;
        if (climbs)
        {
            Assert.InRange(p.Y, stepHeight - 0.01f, stepHeight + 0.05f);
            Assert.True(p.Z > 2.5f, p.ToString());
        }
        else
        {
            Assert.InRange(p.Y, 0f, 0.05f);
            Assert.InRange(p.Z, 1.5f, 1.61f);
        }
    }

    /// <summary>
    /// A mover put down with its round bottom reaching over the edge of a step it stands in front of (a rig a navigation
    /// agent lets go on a stair whose treads are shallower than the mover is wide) rises onto the step's edge where it
    /// is, instead of being pushed back off it; one whose edge is higher than the step offset is pushed back.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.45f, false)]
    public void SimpleMove_PutOverTheEdgeOfAStep_RisesOntoItOnlyUpToTheStepOffset(float stepHeight, bool rises)
    {
        var (t, scene) = Empty();
        Floor(scene);
        Box(scene, "Step", new Vec3(0f, stepHeight / 2f, 1.1f), new Vec3(4f, stepHeight, 2f));
        CharacterMover mover = Player(scene, Vec3.Zero);
        t.Run(1);
        Settle(t, mover);
        Vec3 p = mover.Transform.Position;
        Assert.True(mover.IsGrounded);
        if (rises)
        {
            // The step's edge is 0.1 m ahead, under the bottom's curve: the bottom rests on it, sqrt(0.4² − 0.1²) below the sphere's centre.
            Assert.InRange(p.Z, -0.01f, 0.01f);
            // For the 0.2 m step this gives 0.2 − 0.4 + 0.387 ≈ 0.187, slightly below the step's
            // top, because the curved bottom rests on the edge and not on the tread.
            Assert.InRange(p.Y, stepHeight - 0.4f + MathF.Sqrt(0.15f) - 0.01f, stepHeight - 0.4f + MathF.Sqrt(0.15f) + 0.03f);
        }
        else
        {
            Assert.InRange(p.Y, 0f, 0.05f);
            // Pushed back until the capsule's side is clear of the step's front at z 0.1, the
            // mover ends near 0.1 − 0.4 = −0.3.
            Assert.InRange(p.Z, -0.35f, -0.29f);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void SimpleMove_OntoARamp_ClimbsOnlyWithinTheSlopeLimit(float slope, bool climbs)
    {
        var (t, scene) = Empty();
        Floor(scene);
        SceneObject ramp = Box(scene, "Ramp", new Vec3(0f, 0f, 4f), new Vec3(4f, 0.2f, 6f));
        // The negative pitch raises the far end. The ramp's centre stays at floor level, so its
        // lower half is sunk in the floor and the mover meets the slope without a lip in front.
        ramp.Transform.EulerAngles = new Vec3(-slope, 0f, 0f);
        CharacterMover mover = Player(scene, Vec3.Zero);
        Settle(t, mover);
        mover.SceneObject.AddComponent<Walker>().Velocity = new Vec3(0f, 0f, 2f);
        t.RunFor(3f);
        float y = mover.Transform.Position.Y;
        // At 30° the slope leaves the floor near z 3.8, so a 6 m walk ends well above 0.6 m. At
        // 60° the mover may ride a little up the foot, hence 0.35 and not zero.
        if (climbs) Assert.True(y > 0.6f, $"y {y}");
        else Assert.True(y < 0.35f, $"y {y}");
    }

    /// <summary>
    /// At 30 m/s any frame longer than 1/300 s carries the mover further than the wall's 0.1 m
    /// thickness, so testing only the end position could miss the wall. The whole path has to be
    /// swept, stopping one radius before the face at z 2.95.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(30f)]
    public void Move_FastAtAThinWall_NeverPassesThrough(float speed)
    {
        var (t, scene) = Empty();
        Floor(scene);
        Box(scene, "Thin", new Vec3(0f, 1.5f, 3f), new Vec3(20f, 3f, 0.1f));
        CharacterMover mover = Player(scene, Vec3.Zero);
        Settle(t, mover);
        mover.SceneObject.AddComponent<Pusher>().Velocity = new Vec3(0f, 0f, speed);
        t.RunFor(2f);
        Assert.InRange(mover.Transform.Position.Z, 2.95f - 0.4f - 0.05f, 2.95f - 0.4f);
    }

    [Fact]
    public void Move_InTheAir_AppliesNoGravity()
    {
        var (t, scene) = Empty();
        Floor(scene);
        CharacterMover mover = Player(scene, new Vec3(0f, 3f, 0f));
        mover.SceneObject.AddComponent<Pusher>().Velocity = new Vec3(1f, 0f, 0f);
        t.RunFor(1f);
        Assert.Equal(3f, mover.Transform.Position.Y, 4);
        Assert.InRange(mover.Transform.Position.X, 0.98f, 1.02f);
        Assert.False(mover.IsGrounded);
        Assert.Equal(1f, mover.Velocity.X, 3);
    }

    /// <summary>
    /// Grounded is read right after the call, with no frame run between, so it reflects this upward
    /// move alone although the mover was standing just before.
    /// </summary>
    [Fact]
    public void Move_Upwards_IsNeverGrounded()
    {
        var (t, scene) = Empty();
        Floor(scene);
        CharacterMover mover = Player(scene, Vec3.Zero);
        Settle(t, mover);
        mover.Move(new Vec3(0f, 0.1f, 0f));
        Assert.False(mover.IsGrounded);
        Assert.Equal(0.1f, mover.Transform.Position.Y, 1);
    }

    /// <summary>
    /// Four refused calls, three to Move and one to SimpleMove, must leave a single log line
    /// between them. The mover hangs 1 m above the floor, so an exactly unchanged position also
    /// shows that the refused SimpleMove applied no gravity.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void MoveAndSimpleMove_NotFinite_RefusedWithOneLogLine(float x, float y)
    {
        var (t, scene) = Empty();
        Floor(scene);
        CharacterMover mover = Player(scene, new Vec3(0f, 1f, 0f));
        for (int i = 0; i < 3; i++)
        {
            mover.Move(new Vec3(x, y, 0f));
            t.Run(1);
        }
        mover.SimpleMove(new Vec3(x, y, 0f));
        Assert.Equal(new Vec3(0f, 1f, 0f), mover.Transform.Position);
        Assert.Single(t.Log.Lines);
    }

    [Fact]
    public void ClosingDoor_PushesTheStandingPlayerAside()
    {
        var (t, scene) = Empty();
        Floor(scene);
        SceneObject hinge = scene.CreateObject("hinge");
        hinge.Transform.Position = new Vec3(-1f, 0f, 0f);
        SceneObject door = Box(scene, "Door", Vec3.Zero, new Vec3(2f, 2f, 0.1f));
        door.Transform.SetParent(hinge.Transform, keepWorldPose: false);
        door.Transform.LocalPosition = new Vec3(1f, 1f, 0f);
        // Starts the door open, turned a quarter away from the doorway; the 30 turns of 3° below
        // bring it back to closed, lying in the plane z 0 across the player.
        hinge.Transform.Rotate(0f, -90f, 0f);
        CharacterMover mover = Player(scene, new Vec3(0.2f, 0f, 0f));
        Settle(t, mover);
        // Shows that the open door does not touch the player yet, so the later shift is the
        // closing door's doing.
        Assert.InRange(mover.Transform.Position.Z, -0.01f, 0.01f);
        // No move is asked of the mover in this loop: it has to be pushed aside merely by frames
        // running while the door turns into it.
        for (int i = 0; i < 30; i++)
        {
            hinge.Transform.Rotate(0f, 3f, 0f);
            t.Run(1);
        }
        Vec3 p = mover.Transform.Position;
        // Either side of the door will do, so only the distance from its plane counts.
        Assert.True(MathF.Abs(p.Z) >= 0.4f, p.ToString());
    }

    [Fact]
    public void DoorMovedByCode_BlocksTheWalkingPlayer()
    {
        var (t, scene) = Empty();
        Floor(scene);
        SceneObject door = Box(scene, "Door", new Vec3(5f, 1f, 3f), new Vec3(2f, 2f, 0.1f));
        CharacterMover mover = Player(scene, Vec3.Zero);
        Settle(t, mover);
        // The door starts aside at x 5 and is put across the path only after settling, so the
        // mover must be stopped by its new place; unblocked, it would walk 6 m.
        door.Transform.Position = new Vec3(0f, 1f, 3f);
        mover.SceneObject.AddComponent<Walker>().Velocity = new Vec3(0f, 0f, 3f);
        t.RunFor(2f);
        Assert.InRange(mover.Transform.Position.Z, 2.95f - 0.45f, 2.95f - 0.4f);
    }

    [Fact]
    public void Mover_IsAColliderForRaysFromOutsideButNotFromInside()
    {
        var (t, scene) = Empty();
        Floor(scene);
        CharacterMover mover = Player(scene, Vec3.Zero);
        Settle(t, mover);
        Assert.True(t.Runtime.Physics.Raycast(new Vec3(0f, 1f, -5f), Vec3.UnitZ, out RaycastHit h));
        Assert.Same(mover, h.Collider);
        // This ray starts within the capsule, at 1.6 m, and must pass out of it unreported and
        // reach the floor.
        Assert.True(t.Runtime.Physics.Raycast(new Vec3(0f, 1.6f, 0f), -Vec3.UnitY, out h));
        Assert.Equal("Floor", h.SceneObject.Name);
    }

    /// <summary>
    /// The ray starts right on the capsule's lowest point, where the mover could be reported as hit
    /// at distance zero. No move is called, so the mover stays at y 0 even with nothing under it.
    /// The floor's top is at −1 + 0.5 = −0.5, giving a distance of 0.5, within the ray's 0.95 m.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RayFromTheMoversFeetDownwards_HitsOnlyWhatIsBelow(bool floorBelow)
    {
        var (t, scene) = Empty();
        if (floorBelow) Box(scene, "Floor", new Vec3(0f, -1f, 0f), new Vec3(10f, 1f, 10f));
        CharacterMover mover = Player(scene, new Vec3(0.3f, 0f, 0.2f));
        t.Run(1);
        bool hit = t.Runtime.Physics.Raycast(mover.Transform.Position, -Vec3.UnitY, out RaycastHit h, 0.95f);
        Assert.Equal(floorBelow, hit);
        if (floorBelow) Assert.Equal(0.5f, h.Distance, 3);
    }
}
