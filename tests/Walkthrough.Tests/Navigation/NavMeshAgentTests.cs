using Walkthrough.Core;
using Walkthrough.Platform.Navigation;
using Walkthrough.Tests.Support;
using static Walkthrough.Tests.Physics.PhysicsScenes;

namespace Walkthrough.Tests.Navigation;

public class NavMeshAgentTests
{
    private static (TestRuntime T, NavMeshAgent Agent) Walker(bool wall = false)
    {
        var (t, scene) = Empty();
        Floor(scene, 20f).AddComponent<NavMeshSurface>();
        if (wall) Box(scene, "Wall", new Vec3(0f, 1f, 0f), new Vec3(10f, 2f, 0.2f));
        SceneObject o = scene.CreateObject("Player");
        o.Transform.Position = new Vec3(1f, 0f, -3f);
        NavMeshAgent agent = o.AddComponent<NavMeshAgent>();
        t.Run(1);
        return (t, agent);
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
        Assert.Equal(8f, agent.RemainingDistance, 3);
        t.RunFor(5f);
        float left = Vec3.Distance(agent.Transform.Position, target);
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
        t.RunFor(0.25f);
        Assert.InRange(agent.Velocity.Length(), 1.3f, 1.6f);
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
        Assert.InRange(agent.Transform.EulerAngles.Y, 44f, 46f);
        t.RunFor(1f);
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 1);
    }
}
