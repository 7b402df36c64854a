/*
 * Checks how frame time turns into physics steps and into the game clock, by running a TestRuntime
 * for a number of frames and reading a Probe's counters or the runtime's Time.
 */
using Walkthrough.Core;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Core;

public class FrameLoopTests
{
    /// <summary>
    /// Time left over is carried on: one frame of 0.01 s gives no step, the second completes 0.02
    /// s. Zero or negative frame times give none.
    /// </summary>
    [Theory]
    // frame time, frames → physics steps in total (0.02 s step, at most 10 per frame)
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 50f, 50, 50)]
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(0.01f, 1, 0)]
    [InlineData(0.01f, 2, 1)]
    [InlineData(5f, 1, 10)]       // a 5 s hitch is clamped to 1/3 s and capped at 10 steps
    [InlineData(0f, 10, 0)]
    [InlineData(-1f, 3, 0)]
    public void PhysicsSteps_FollowAccumulatedGameTime(float frameTime, int frames, int expectedSteps)
    {
        var t = new TestRuntime();
        SceneObject o = t.Scene.CreateObject("o");
        Probe p = o.AddComponent<Probe>();
        p.Journal = new List<string>();
        t.Run(frames, frameTime);
        Assert.Equal(expectedSteps, p.PhysicsSteps);
        // The frame step runs once a frame, however many physics steps there were.
        Assert.Equal(frames, p.Frames);
    }

    [Fact]
    public void FrameTime_IsClampedToAThird()
    {
        var t = new TestRuntime();
        t.Run(1, 3f);
        Assert.Equal(1f / 3f, t.Runtime.Time.FrameTime, 6);
        Assert.Equal(1f / 3f, t.Runtime.Time.Now, 6);
    }

    [Fact]
    public void PhysicsStepTime_IsConfigurable()
    {
        var t = new TestRuntime();
        t.Runtime.Time.PhysicsStepTime = 0.01f;
        Probe p = t.Scene.CreateObject("o").AddComponent<Probe>();
        p.Journal = new List<string>();
        t.Run(10, 0.02f);
        // 10 × 0.02 s / 0.01 s = 20; the default step would give 10.
        Assert.Equal(20, p.PhysicsSteps);
    }
}
