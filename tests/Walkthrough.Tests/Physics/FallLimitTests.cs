/*
 * Drops a character mover and a rigid body past the edge of a small floor and checks that the
 * physics world puts them back and logs it. Walker drives the mover frame by frame, while the ball
 * falls by itself. Further tests switch the rule off, in code and through a scene's settings. The
 * last one walks a rig through the walking scene and checks that it stays within bounds
 * throughout.
 */
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Platform;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;
using static Walkthrough.Tests.Physics.PhysicsScenes;

namespace Walkthrough.Tests.Physics;

/// <summary>The fall limit: what falls out of the world comes back to where it started, with one log line.</summary>
public class FallLimitTests
{
    /// <summary>Simple-moves its mover at a fixed velocity every frame.</summary>
    private sealed class Walker : Component
    {
        public Vec3 Velocity;

        /// <summary>
        /// Looks the mover up every frame, so a CharacterMover must sit on the same object.
        /// </summary>
        protected override void OnFrame() => SceneObject.GetComponent<CharacterMover>()!.SimpleMove(Velocity);
    }

    /// <summary>
    /// The floor ends at x = 5 and its box reaches down to y = -1, so the -11 in the log line is 10
    /// m below its underside. The loop stops at the first "returned" line or after 600 frames.
    /// </summary>
    [Fact]
    public void Mover_WalksOffTheFloorsEdge_ReturnedToItsStartWithOneLogLine()
    {
        var (t, scene) = Empty();
        Floor(scene, 10f);
        CharacterMover mover = Player(scene, new Vec3(0f, 0.05f, 0f));
        Walker walker = mover.SceneObject.AddComponent<Walker>();
        walker.Velocity = new Vec3(4f, 0f, 0f);
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 600 && !t.Log.Lines.Any(l => l.Contains("returned")); i++)
        {
            t.Run(1);
            lowest = Math.Min(lowest, mover.Transform.Position.Y);
        }
        // Stopped before the last frames, or the mover would walk away from its start again and
        // leave the narrow x range checked below.
        walker.Velocity = Vec3.Zero;
        t.Run(2);
        Assert.Single(t.Log.Lines, l => l.Contains("'Player' fell below y = -11 m") && l.Contains("returned to where it started"));
        // The mover has to be caught within a metre of passing the limit.
        Assert.True(lowest > -12f, $"fell to {lowest}");
        Assert.InRange(mover.Transform.Position.X, -0.01f, 0.5f);
        Assert.InRange(mover.Transform.Position.Y, -0.01f, 0.1f);
    }

    [Fact]
    public void Body_DroppedBesideTheFloor_ReturnedStill()
    {
        var (t, scene) = Empty();
        Floor(scene, 10f);
        SceneObject ball = scene.CreateObject("Ball");
        ball.Transform.Position = new Vec3(20f, 2f, 0f);
        ball.AddComponent<SphereCollider>();
        RigidBody body = ball.AddComponent<RigidBody>();
        t.RunFor(2.5f);
        Assert.Single(t.Log.Lines, l => l.Contains("'Ball' fell below") && l.Contains("returned"));
        Assert.True(ball.Transform.Position.Y > -12f);
        // At 9.81 m/s² the 13 m from y = 2 to -11 take about 1.6 s and end at 16 m/s. Returned at
        // rest, the ball has some 0.9 s left to fall and reaches about 8.5 m/s, so a speed under
        // 10 shows that the old velocity was dropped.
        Assert.True(body.Velocity.Length() < 10f, $"velocity {body.Velocity}");
    }

    [Fact]
    public void RuleOff_BodyKeepsFalling()
    {
        var (t, scene) = Empty();
        Floor(scene, 10f);
        t.Runtime.Physics.ReturnFallen = false;
        SceneObject ball = scene.CreateObject("Ball");
        ball.Transform.Position = new Vec3(20f, 2f, 0f);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<RigidBody>();
        t.RunFor(3f);
        // Well past the -11 at which the ball would otherwise have been returned.
        Assert.True(ball.Transform.Position.Y < -20f);
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("returned"));
    }

    [Fact]
    public void SceneSetting_TurnsTheRuleOffAndSetsTheMargin()
    {
        var t = TestRuntime.WithScene("""{ "settings": { "ReturnFallen": false, "FallMargin": 3 }, "objects": [] }""");
        Assert.False(t.Runtime.Physics.ReturnFallen);
        Assert.Equal(3f, t.Runtime.Physics.FallMargin);
    }

    [Fact]
    public void WalkingScene_GamepadRigWalksSidewaysForAMinute_StaysOnTheFloor()
    {
        var t = new TestRuntime();
        Assert.True(t.Runtime.LoadSceneNow("walking"));
        t.Run(5);
        t.Input.Tap(Walkthrough.Platform.Input.KeyCode.Alpha6);
        t.Run(2);
        SceneObject rig = t.Scene.Find("Gamepad")!;
        t.Input.GamepadConnected = true;
        t.Input.SetGamepadAxis(0, -1f);
        t.Input.SetGamepadAxis(1, 1f);
        // The position is checked in every frame, because a rig that fell and was put back could
        // look fine at the end.
        for (int i = 0; i < 3600; i++)
        {
            t.Run(1);
            Vec3 p = rig.Transform.Position;
            Assert.True(p.Y > -0.5f && Math.Abs(p.X) < 40f && p.Z > -30f && p.Z < 110f, $"frame {i}: the rig is at {p}");
        }
        Assert.DoesNotContain(t.Log.Entries, e => e.Level != LogLevel.Information);
    }
}
