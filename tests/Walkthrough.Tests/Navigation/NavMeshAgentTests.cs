/*
 * Exercises walks by a NavMeshAgent over a floor with a NavMeshSurface: speed, turning, detours,
 * stairs and the ways a walk can end. Each test builds its own runtime and scene, runs at least
 * one frame, calls SetDestination, then advances frames or seconds before checking where the agent
 * stands and what HasPath, PathStatus and LastWalkEnd report. Where the object carries a
 * RigidBody, IsKinematic shows whether the agent is holding it, and it must be false again once
 * the walk is over.
 */
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;
using static Walkthrough.Tests.Physics.PhysicsScenes;

namespace Walkthrough.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// The agent starts at (1, 0, -3). The optional wall spans x -5 to 5 at z 0, so a target at
    /// positive z behind it can only be reached by going round an end.
    /// </summary>
    private static (TestRuntime T, NavMeshAgent Agent) Walker(bool wall = false)
    {
        var (t, scene) = Empty();
        Floor(scene, 20f).AddComponent<NavMeshSurface>();
        if (wall) Box(scene, "Wall", new Vec3(0f, 1f, 0f), new Vec3(10f, 2f, 0.2f));
        SceneObject o = scene.CreateObject("Player");
        o.Transform.Position = new Vec3(1f, 0f, -3f);
        NavMeshAgent agent = o.AddComponent<NavMeshAgent>();
        // Callers set a destination straight away, so this frame has to come after the floor, wall
        // and agent are all in the scene.
        t.Run(1);
        return (t, agent);
    }

    /// <summary>
    /// A rig with a character mover (its capsule 0.4 m in radius, wider than a 0.3 m tread) walked up six 0.2 m steps
    /// to a landing: the agent holds the mover while it walks, so the mover neither pushes the rig back off a riser nor
    /// moves it, and lets it go at the top, where the mover walks again.
    /// </summary>
    [Fact]
    public void Agent_WithACharacterMover_ClimbsAStairAndLetsTheMoverGoAtTheTop()
    {
        var (t, scene) = Empty();
        Floor(scene, 20f).AddComponent<NavMeshSurface>();
        // Each step is a solid box standing on the floor, its centre at half its height: tops run
        // from 0.2 to 1.2 m and the last step ends at x 1.8, exactly where the landing begins at
        // the same height.
        for (int i = 0; i < 6; i++)
            Box(scene, "Step" + i, new Vec3(0.3f * i + 0.15f, 0.1f * (i + 1), 0f), new Vec3(0.3f, 0.2f * (i + 1), 2f));
        Box(scene, "Landing", new Vec3(3.8f, 0.6f, 0f), new Vec3(4f, 1.2f, 4f));
        CharacterMover mover = Player(scene, new Vec3(-2f, 0f, 0f));
        NavMeshAgent agent = mover.SceneObject.AddComponent<NavMeshAgent>();
        t.Run(1);
        var top = new Vec3(3.5f, 1.2f, 0f);
        Assert.True(agent.SetDestination(top));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        t.RunFor(6f);
        Assert.False(agent.HasPath);
        Assert.True(Vec3.Distance(mover.Transform.Position, top) < 0.05f, $"the rig stopped at {mover.Transform.Position}");
        Vec3 before = mover.Transform.Position;
        // The move is made directly, with no frame in between, so it changes the position only if
        // the agent has already released the mover. The check allows 0.1 m of the 0.5 m to be
        // lost.
        mover.Move(new Vec3(0.5f, 0f, 0f));
        Assert.True(mover.Transform.Position.X > before.X + 0.4f, $"the mover did not walk after the agent arrived: {before} -> {mover.Transform.Position}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void Agent_OnOpenFloor_ArrivesWithinItsStoppingDistance(float stoppingDistance)
    {
        var (t, agent) = Walker();
        agent.StoppingDistance = stoppingDistance;
        Vec3 target = new(1f, 0f, 5f);
        Assert.True(agent.SetDestination(target));
        Assert.True(agent.HasPath);
        // The walk is straight, from z -3 to 5. The same 8 m is expected for every stopping
        // distance, so the remaining distance runs to the target itself and not to the stopping
        // point.
        Assert.Equal(8f, agent.RemainingDistance, 3);
        t.RunFor(5f);
        float left = Vec3.Distance(agent.Transform.Position, target);
        // The band is two-sided: with 2.5 m the agent must end between 2.49 and 2.51 m away, so
        // walking on too close fails as well as stopping early.
        Assert.InRange(left, stoppingDistance - 0.01f, stoppingDistance + 0.01f);
        Assert.False(agent.HasPath);
        Assert.Equal(Vec3.Zero, agent.Velocity);
    }

    [Fact]
    public void Agent_Walking_NeverExceedsSpeedAndSpeedsUpByAcceleration()
    {
        var (t, agent) = Walker();
        agent.Speed = 3f;
        agent.Acceleration = 6f;
        agent.SetDestination(new Vec3(1f, 0f, 8f));
        // A quarter of a second at 6 m/s² gives 1.5 m/s; the range leaves room for whole-frame
        // steps.
        t.RunFor(0.25f);
        Assert.InRange(agent.Velocity.Length(), 1.3f, 1.6f);
        // After 1.25 s unlimited acceleration would give 7.5 m/s, so reading 3 shows the cap. Only
        // about 3 of the 11 m are walked by then, well before any braking.
        t.RunFor(1f);
        Assert.Equal(3f, agent.Velocity.Length(), 2);
    }

    [Fact]
    public void Agent_AcrossAWall_WalksAroundIt()
    {
        var (t, agent) = Walker(wall: true);
        Assert.True(agent.SetDestination(new Vec3(1f, 0f, 3f)));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        float minGap = float.PositiveInfinity;
        for (int i = 0; i < 600 && agent.HasPath; i++)
        {
            t.Run(1);
            Vec3 p = agent.Transform.Position;
            // The gap is taken from the wall's centre plane and only within its length, since z
            // must pass through 0 beyond the ends. The wall is 0.1 m thick on each side, so a gap
            // of 0.3 m leaves 0.2 m to its face.
            if (MathF.Abs(p.X) < 5f) minGap = MathF.Min(minGap, MathF.Abs(p.Z));
        }
        Assert.True(Vec3.Distance(agent.Transform.Position, new Vec3(1f, 0f, 3f)) < 0.01f, agent.Transform.Position.ToString());
        Assert.True(minGap > 0.3f, $"came {minGap} m near the wall");
    }

    [Fact]
    public void Agent_NewDestinationMidWalk_TurnsToIt()
    {
        var (t, agent) = Walker();
        agent.SetDestination(new Vec3(1f, 0f, 6f));
        t.RunFor(1f);
        Vec3 mid = agent.Transform.Position;
        Assert.True(mid.Z > -2f && mid.Z < 6f);
        // The new target keeps the current z, so the agent must turn square to its first course
        // and finish facing -X, which is a yaw of 270 degrees.
        Assert.True(agent.SetDestination(new Vec3(-6f, 0f, mid.Z)));
        t.RunFor(4f);
        Assert.True(Vec3.Distance(agent.Transform.Position, new Vec3(-6f, 0f, mid.Z)) < 0.01f);
        Assert.True(agent.Transform.Position.Z < 6f - 1f);
        Assert.InRange(agent.Transform.EulerAngles.Y, 269f, 271f);
    }

    [Fact]
    public void Agent_Turning_IsLimitedByAngularSpeed()
    {
        var (t, agent) = Walker();
        agent.AngularSpeed = 90f;
        agent.SetDestination(new Vec3(8f, 0f, -3f));
        t.RunFor(0.5f);
        // Travel towards +X needs a yaw of 90 degrees from a start at 0. Half a second at 90
        // degrees per second gives 45; after 1.5 s the turn must have stopped at 90 instead of
        // running on to 135.
        Assert.InRange(agent.Transform.EulerAngles.Y, 44f, 46f);
        t.RunFor(1f);
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 1);
    }

    /// <summary>A walker whose object carries a simulated body, as the player rigs do.</summary>
    private static (TestRuntime T, NavMeshAgent Agent, RigidBody Body) WalkerWithBody(bool wall = false)
    {
        // The body joins an agent that has already run a frame. Gravity is off so that a released
        // body is not pulled from where the walk left it, which the exact position comparison in
        // the last test relies on.
        var (t, agent) = Walker(wall);
        RigidBody body = agent.SceneObject.AddComponent<RigidBody>();
        body.UseGravity = false;
        t.Run(1);
        return (t, agent, body);
    }

    /// <summary>
    /// The time is an upper limit, counted at 60 frames a second. Running out of it raises no
    /// failure here, so callers must check HasPath themselves.
    /// </summary>
    private static void RunUntilTheWalkEnds(TestRuntime t, NavMeshAgent agent, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60f) && agent.HasPath; i++) t.Run(1);
    }

    [Fact]
    public void Agent_StoppingShortOfManyDestinations_EveryWalkArrivesAndLetsTheBodyGo()
    {
        // Braking makes the walk close in on its stopping point from above; a remaining distance left a few
        // rounding steps above the stopping distance must still count as arrived.
        var failures = new List<string>();
        // The 49 targets cover x -2.9 to 3.88 and z 0.37 to 6.79 in uneven steps, giving many
        // different walk lengths and so many different roundings at the end. Failures are
        // collected so that one run names every target that went wrong.
        for (int ix = 0; ix < 7; ix++)
        {
            for (int iz = 0; iz < 7; iz++)
            {
                var (t, agent, body) = WalkerWithBody();
                agent.StoppingDistance = 0.1f;
                agent.Speed = 2f;
                var target = new Vec3(-2.9f + 1.13f * ix, 0f, 0.37f + 1.07f * iz);
                Assert.True(agent.SetDestination(target));
                RunUntilTheWalkEnds(t, agent, 10f);
                float left = Vec3.Distance(agent.Transform.Position, target);
                if (agent.HasPath || body.IsKinematic || agent.LastWalkEnd != NavMeshWalkEnd.Arrived || left > 0.1f + NavMeshAgent.ArrivalTolerance + 1e-4f)
                    failures.Add($"{target}: walking {agent.HasPath}, held {body.IsKinematic}, ended {agent.LastWalkEnd}, {left} m short");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Agent_HeldBackWhileWalking_EndsHalfASecondAfterItLastGainedGroundAndLetsTheBodyGo()
    {
        var (t, agent, body) = WalkerWithBody();
        Vec3 start = agent.Transform.Position;
        // Putting the object back at its start on each frame cancels the agent's steps, so its
        // distance to the target never shrinks.
        agent.SceneObject.AddComponent<Probe>().OnFrameAction = p => p.Transform.Position = start;
        Assert.True(agent.SetDestination(new Vec3(1f, 0f, 5f)));
        // The two runs bracket the limit: 0.1 s before it the walk must still be on and the body
        // held, 0.1 s after it both must be over.
        t.RunFor(NavMeshAgent.StallSeconds - 0.1f);
        Assert.True(agent.HasPath);
        Assert.True(body.IsKinematic);

        t.RunFor(0.2f);

        Assert.False(agent.HasPath);
        Assert.Equal(NavMeshWalkEnd.NoProgress, agent.LastWalkEnd);
        Assert.False(body.IsKinematic);
        Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("came no nearer", StringComparison.Ordinal));
    }

    [Fact]
    public void Agent_TargetWalledIn_WalksToTheClosestPointItCanReachAndEndsThere()
    {
        var (t, scene) = Empty();
        Floor(scene, 20f).AddComponent<NavMeshSurface>();
        // The four walls meet at the corners and close off the target at z 4. The south wall's
        // near face is at z 1.9, so an agent coming from z -3 must end just in front of it.
        Box(scene, "North", new Vec3(0f, 1f, 6f), new Vec3(4f, 2f, 0.2f));
        Box(scene, "South", new Vec3(0f, 1f, 2f), new Vec3(4f, 2f, 0.2f));
        Box(scene, "West", new Vec3(-2f, 1f, 4f), new Vec3(0.2f, 2f, 4f));
        Box(scene, "East", new Vec3(2f, 1f, 4f), new Vec3(0.2f, 2f, 4f));
        SceneObject o = scene.CreateObject("Player");
        o.Transform.Position = new Vec3(0f, 0f, -3f);
        NavMeshAgent agent = o.AddComponent<NavMeshAgent>();
        RigidBody body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        t.Run(1);

        Assert.True(agent.SetDestination(new Vec3(0f, 0f, 4f)));
        // SetDestination still returns true for a target it cannot fully reach; only the partial
        // status, and later the Unreachable end, tell the caller.
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        RunUntilTheWalkEnds(t, agent, 10f);

        Assert.False(agent.HasPath);
        Assert.Equal(NavMeshWalkEnd.Unreachable, agent.LastWalkEnd);
        Assert.False(body.IsKinematic);
        // Destination holds the reachable end point here, not the requested (0, 0, 4), so the
        // agent is measured against that.
        Assert.True(Vec3.Distance(o.Transform.Position, agent.Destination) < 0.02f, $"stopped at {o.Transform.Position}, the closest point is {agent.Destination}");
        Assert.InRange(o.Transform.Position.Z, 1f, 2f);
    }

    [Fact]
    public void Agent_NewDestinationThatCannotBePlannedMidWalk_StopsAndLetsTheBodyGo()
    {
        var (t, agent, body) = WalkerWithBody();
        Assert.True(agent.SetDestination(new Vec3(1f, 0f, 6f)));
        t.RunFor(0.5f);
        Assert.True(body.IsKinematic);
        // Disabling the only surface mid-walk leaves nothing to plan on, which makes the next
        // SetDestination fail.
        t.Scene.Find("Floor")!.GetComponent<NavMeshSurface>()!.Enabled = false;

        Assert.False(agent.SetDestination(new Vec3(-3f, 0f, 2f)));

        // No frame has run since the refused call, so the call itself must drop the old path and
        // release the body.
        Assert.False(agent.HasPath);
        Assert.Equal(NavMeshWalkEnd.Unreachable, agent.LastWalkEnd);
        Assert.False(body.IsKinematic);
        Vec3 at = agent.Transform.Position;
        // Half a second more must leave the position exactly equal, showing that the earlier walk
        // does not carry on.
        t.RunFor(0.5f);
        Assert.Equal(at, agent.Transform.Position);
    }
}
