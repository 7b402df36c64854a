using Walkthrough.Core;
using Walkthrough.Tests.Support;
using Walkthrough.World;

namespace Walkthrough.Tests.World;

public class CubesMovesTests
{
    private static readonly Vec3 start = new(2f, 1f, -3f);

    /// <summary>
    /// The mover sits on its own "Driver" object and reaches the cube through Objectmoves.
    /// </summary>
    private static (TestRuntime t, CubesMoves mover, SceneObject cube) Setup(float reload, float speed, bool toX = false, bool toY = false, bool toZ = false)
    {
        var t = new TestRuntime();
        SceneObject cube = t.Scene.CreateObject("Cube");
        cube.Transform.Position = start;
        CubesMoves mover = t.Scene.CreateObject("Driver").AddComponent<CubesMoves>();
        mover.Objectmoves = cube;
        (mover.reload, mover.speed, mover.toX, mover.toY, mover.toZ) = (reload, speed, toX, toY, toZ);
        return (t, mover, cube);
    }

    private static void AssertAt(Vec3 expected, SceneObject o) =>
        Assert.True(Vec3.Distance(expected, o.Transform.Position) < 1e-4f, $"expected {expected}, got {o.Transform.Position}");

    [Fact]
    public void Frame_Reload3Speed1AlongX_DriftsAndIsBackInTheFrameThreeSecondsHavePassed()
    {
        var (t, mover, cube) = Setup(reload: 3f, speed: 1f, toX: true);

        // 11 × 0.25 s at speed 1 gives 2.75 units. The reload field is itself the countdown, so
        // 0.25 of the 3 seconds is left in it.
        t.Run(11, 0.25f);
        AssertAt(start + new Vec3(2.75f, 0f, 0f), cube);
        Assert.Equal(0.25f, mover.reload, 4);

        // The twelfth frame uses up the period: the cube is back within that same frame, and
        // reload is refilled to exactly 3.
        t.Run(1, 0.25f);
        AssertAt(start, cube);
        Assert.Equal(3f, mover.reload);

        t.Run(2, 0.25f);
        AssertAt(start + new Vec3(0.5f, 0f, 0f), cube);
    }

    [Fact]
    public void Frame_AllAxes_MovesDiagonallyAtSpeedAlongEachAxis()
    {
        var (t, _, cube) = Setup(reload: 10f, speed: 2f, toX: true, toY: true, toZ: true);
        t.Run(2, 0.25f);
        // Each axis gets the full speed, 2 × 0.5 s = 1; the diagonal is not normalised.
        AssertAt(start + new Vec3(1f, 1f, 1f), cube);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void Frame_ReloadZeroOrLess_NeverLeavesTheStart(float reload)
    {
        var (t, _, cube) = Setup(reload, speed: 5f, toX: true, toZ: true);
        for (int i = 0; i < 5; i++)
        {
            // Checked after each single frame, so a drift that the next frame undoes would still
            // be caught.
            t.Run(1);
            AssertAt(start, cube);
        }
    }

    [Fact]
    public void Frame_NoAxis_StaysButIsPulledBackAtEachPeriod()
    {
        var (t, _, cube) = Setup(reload: 1f, speed: 3f);
        t.Run(1, 0.25f);
        AssertAt(start, cube);

        // Displaced from outside after 0.25 s of the one-second period. At 0.75 s the cube is
        // still displaced; the fourth frame completes the period and pulls it back.
        cube.Transform.Position = start + new Vec3(0f, 5f, 0f);
        t.Run(2, 0.25f);
        AssertAt(start + new Vec3(0f, 5f, 0f), cube);
        t.Run(1, 0.25f);
        AssertAt(start, cube);
    }

    [Fact]
    public void Start_ObjectmovesUnset_WarnsOnceAndMovesNothing()
    {
        var t = new TestRuntime();
        CubesMoves mover = t.Scene.CreateObject("Driver").AddComponent<CubesMoves>();
        (mover.reload, mover.speed, mover.toX) = (1f, 1f, true);

        t.Run(10, 0.25f);

        Assert.Single(t.Log.Lines, l => l.Contains("CubesMoves on 'Driver'") && l.Contains("Objectmoves"));
        AssertAt(Vec3.Zero, mover.SceneObject);
        // The countdown must not run without an object: after 2.5 s a running one would stand at
        // 0.5.
        Assert.Equal(1f, mover.reload);
    }

    [Fact]
    public void FogOn_Start_SwitchesTheSceneFogOn()
    {
        var t = new TestRuntime();
        t.Scene.CreateObject("Effects").AddComponent<FogOn>();
        Assert.False(t.Scene.Settings.Fog.Enabled);
        t.Run(1);
        Assert.True(t.Scene.Settings.Fog.Enabled);
    }
}
