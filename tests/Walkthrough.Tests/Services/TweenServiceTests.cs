/*
 * Checks that the tween service moves scene objects over game time and calls a named completion
 * operation when a move ends. Setup gives each test a fresh runtime and an object that carries a
 * CompletionProbe; a test then passes MoveTo a Tween.Hash of name and value pairs and runs fixed
 * frames. Results are read from the object's position, the probe's count, the service's running
 * moves and the log. The small component classes serve as targets whose operations are found by
 * name.
 */
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Tweening;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Services;

public sealed class TweenServiceTests
{
    /// <summary>
    /// One second is 20 frames. Move times in the tests are multiples of this step, so a move ends
    /// on a frame boundary.
    /// </summary>
    private const float Frame = 0.05f;

    /// <summary>Counts calls of its private completion operation.</summary>
    public sealed class CompletionProbe : Component
    {
        public int Completed;

#pragma warning disable IDE0051 // called by name
        /// <summary>
        /// Found through the "oncomplete" string, so renaming it means changing that string in the
        /// tests. Being private, it also shows that the lookup is not limited to public methods.
        /// </summary>
        private void MoveToWaypoint() => Completed++;
#pragma warning restore IDE0051
    }

    /// <summary>Starts a new zero-time move to where it stands from its own completion, as a one-entry tour does.</summary>
    public sealed class ZeroTimeTour : Component
    {
        public int Moves;

        /// <summary>
        /// Each completion starts the next zero-time move. If MoveTo called the completion before
        /// returning, this would call itself without end.
        /// </summary>
        public void Next()
        {
            Moves++;
            Runtime.Tweens.MoveTo(SceneObject, Tween.Hash("position", Transform.Position, "time", 0f, "easetype", "linear", "oncomplete", "Next"));
        }
    }

    private static (TestRuntime t, SceneObject mover, CompletionProbe probe) Setup(Vec3 start)
    {
        var t = new TestRuntime();
        SceneObject mover = t.Runtime.NewScene().CreateObject("Mover");
        mover.Transform.Position = start;
        CompletionProbe probe = mover.AddComponent<CompletionProbe>();
        return (t, mover, probe);
    }

    /// <summary>
    /// Rounds to the nearest frame count. A plain cast could lose a frame when a quotient such as
    /// 0.95 / 0.05 falls just under 19.
    /// </summary>
    private static void RunSeconds(TestRuntime t, float seconds) => t.Run((int)MathF.Round(seconds / Frame), Frame);

    /// <summary>
    /// The expected X is toX × min(at / time, 1): 10 × 0.5 / 2 = 2.5. The cases take in zero
    /// frames, the last frame before the end (1.95 s), the end itself and a time well past it, when
    /// the object must stay at the target.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f, 0f, 0f)]
    [InlineData(10f, 2f, 0.5f, 2.5f)]
    [InlineData(10f, 2f, 1f, 5f)]
    [InlineData(10f, 2f, 1.95f, 9.75f)]
    [InlineData(10f, 2f, 2f, 10f)]
    [InlineData(10f, 2f, 5f, 10f)]
    [InlineData(-3f, 0.3f, 0.15f, -1.5f)]
    [InlineData(-3f, 0.3f, 0.3f, -3f)]
    public void MoveTo_Linear_PositionFollowsElapsedGameTime(float toX, float time, float at, float expectedX)
    {
        (TestRuntime t, SceneObject mover, _) = Setup(Vec3.Zero);
        t.Runtime.Tweens.MoveTo(mover, Tween.Hash("position", new Vec3(toX, 0f, 0f), "time", time, "easetype", "linear"));

        RunSeconds(t, at);

        Assert.Equal(expectedX, mover.Transform.Position.X, 3);
        Assert.Equal(0f, mover.Transform.Position.Y, 5);
    }

    [Fact]
    public void MoveTo_StartsFromWhereTheObjectIs_LineIsStraight()
    {
        (TestRuntime t, SceneObject mover, _) = Setup(new Vec3(1f, 2f, 3f));
        // No "easetype" is given, so this also fixes linear as the default. A quarter of the
        // offset (4, 4, -4) added to the start (1, 2, 3) is (2, 3, 2).
        t.Runtime.Tweens.MoveTo(mover, Tween.Hash("position", new Vec3(5f, 6f, -1f), "time", 4f));

        RunSeconds(t, 1f);

        Vec3 p = mover.Transform.Position;
        Assert.True(Vec3.Distance(new Vec3(2f, 3f, 2f), p) < 1e-3f, $"at a quarter of the time the object should be a quarter along, was {p}");
    }

    [Fact]
    public void MoveTo_Ends_CompletionCalledOnceAndObjectStandsAtTarget()
    {
        (TestRuntime t, SceneObject mover, CompletionProbe probe) = Setup(Vec3.Zero);
        t.Runtime.Tweens.MoveTo(mover, Tween.Hash("position", new Vec3(0f, 0f, 3f), "time", 1f, "oncomplete", "MoveToWaypoint"));

        // 0.95 s is 19 frames, one short of the end, so the move must still be running and the
        // completion not yet called.
        RunSeconds(t, 0.95f);
        Assert.Equal(0, probe.Completed);
        Assert.True(t.Runtime.Tweens.IsMoving(mover));

        RunSeconds(t, 2f);
        Assert.Equal(1, probe.Completed);
        Assert.False(t.Runtime.Tweens.IsMoving(mover));
        // The comparison is exact: the last step has to land on the target itself, with no
        // rounding left over from interpolation.
        Assert.Equal(new Vec3(0f, 0f, 3f), mover.Transform.Position);
    }

    [Fact]
    public void MoveTo_WhileMoving_ReplacesRunningMoveWithoutItsCompletion()
    {
        (TestRuntime t, SceneObject mover, CompletionProbe probe) = Setup(Vec3.Zero);
        t.Runtime.Tweens.MoveTo(mover, Tween.Hash("position", new Vec3(10f, 0f, 0f), "time", 2f, "oncomplete", "MoveToWaypoint"));
        RunSeconds(t, 1f);

        // From (5, 0, 0), wherever the first move had got to, toward the new target.
        t.Runtime.Tweens.MoveTo(mover, Tween.Hash("position", new Vec3(5f, 10f, 0f), "time", 2f));
        RunSeconds(t, 1f);
        Assert.True(Vec3.Distance(new Vec3(5f, 5f, 0f), mover.Transform.Position) < 1e-3f, mover.Transform.Position.ToString());

        // Runs past the time when the first move would have ended, so a replaced move that was
        // still alive would show in the position, the probe or the count.
        RunSeconds(t, 3f);
        Assert.Equal(new Vec3(5f, 10f, 0f), mover.Transform.Position);
        Assert.Equal(0, probe.Completed);
        Assert.Equal(0, t.Runtime.Tweens.Count);
    }

    [Fact]
    public void MoveTo_ReplacementWithCompletion_OnlyTheNewCompletionRuns()
    {
        (TestRuntime t, SceneObject mover, CompletionProbe probe) = Setup(Vec3.Zero);
        t.Runtime.Tweens.MoveTo(mover, Tween.Hash("position", new Vec3(10f, 0f, 0f), "time", 2f, "oncomplete", "MoveToWaypoint"));
        RunSeconds(t, 0.5f);
        // Both moves name the same operation, so a count of 2 would mean that the replaced move
        // had completed as well. The 3 s run covers both end times.
        t.Runtime.Tweens.MoveTo(mover, Tween.Hash("position", new Vec3(-1f, 0f, 0f), "time", 0.5f, "oncomplete", "MoveToWaypoint"));

        RunSeconds(t, 3f);

        Assert.Equal(1, probe.Completed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void MoveTo_TimeZeroOrLess_AtTargetAtOnceAndCompletesOnce(float time)
    {
        (TestRuntime t, SceneObject mover, CompletionProbe probe) = Setup(Vec3.Zero);

        t.Runtime.Tweens.MoveTo(mover, Tween.Hash("position", new Vec3(4f, 0f, 0f), "time", time, "oncomplete", "MoveToWaypoint"));

        // Read before any frame has run, so MoveTo itself must place the object. The three frames
        // that follow give a repeated completion the chance to show.
        Assert.Equal(new Vec3(4f, 0f, 0f), mover.Transform.Position);
        t.Run(3, Frame);
        Assert.Equal(1, probe.Completed);
    }

    [Fact]
    public void MoveTo_ZeroTimeMoveStartedByItsOwnCompletion_RunsOncePerFrameWithoutRecursion()
    {
        var t = new TestRuntime();
        SceneObject mover = t.Runtime.NewScene().CreateObject("Tourist");
        ZeroTimeTour tour = mover.AddComponent<ZeroTimeTour>();
        tour.Next();

        t.Run(10, Frame);

        // One direct call plus one completion in each of the 10 frames makes 11.
        Assert.Equal(11, tour.Moves);
    }

    [Fact]
    public void MoveTo_MissingPosition_LogsOneLineAndMovesNothing()
    {
        (TestRuntime t, SceneObject mover, _) = Setup(new Vec3(1f, 1f, 1f));

        t.Runtime.Tweens.MoveTo(mover, Tween.Hash("time", 1f, "easetype", "linear"));
        RunSeconds(t, 2f);

        // The log has to name the missing key, and the request is dropped whole: the object stays
        // put and does not count as moving.
        Assert.Single(t.Log.Lines, l => l.Contains("\"position\"", StringComparison.Ordinal));
        Assert.Equal(new Vec3(1f, 1f, 1f), mover.Transform.Position);
        Assert.False(t.Runtime.Tweens.IsMoving(mover));
    }

    /// <summary>
    /// Ease names are case-sensitive, so "Linear" is as unknown as "easeInOutQuad". An unknown name
    /// cancels the move; it does not fall back to the default easing.
    /// </summary>
    [Theory]
    [InlineData("easeInOutQuad")]
    [InlineData("Linear")]
    public void MoveTo_UnknownEaseType_LogsOneLineAndMovesNothing(string ease)
    {
        (TestRuntime t, SceneObject mover, _) = Setup(Vec3.Zero);

        t.Runtime.Tweens.MoveTo(mover, Tween.Hash("position", new Vec3(3f, 0f, 0f), "time", 1f, "easetype", ease));
        RunSeconds(t, 2f);

        Assert.Single(t.Log.Lines, l => l.Contains(ease, StringComparison.Ordinal) && l.Contains("easetype", StringComparison.Ordinal));
        Assert.Equal(Vec3.Zero, mover.Transform.Position);
    }

    [Fact]
    public void MoveTo_Completion_CallsItsOperationWithoutAllocating()
    {
        (TestRuntime t, SceneObject mover, CompletionProbe probe) = Setup(Vec3.Zero);
        // The first move of a kind finds its operation; later ones reuse it.
        t.Runtime.Tweens.MoveTo(mover, Tween.Hash("position", new Vec3(1f, 0f, 0f), "time", 0.1f, "oncomplete", "MoveToWaypoint"));
        RunSeconds(t, 0.5f);
        t.Runtime.Tweens.MoveTo(mover, Tween.Hash("position", new Vec3(2f, 0f, 0f), "time", 0.1f, "oncomplete", "MoveToWaypoint"));
        // This frame takes in the start of the second move, which lasts two frames. Tween.Hash and
        // MoveTo stay outside the measurement, while the completion falls inside it.
        t.Run(1, Frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        RunSeconds(t, 0.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2, probe.Completed);
        // The counter covers the current thread alone, so the check holds for work that the frames
        // do on the test's own thread. Anything allocated between the two readings, even by an
        // added assertion, would break it.
        Assert.Equal(0, allocated);
    }

    /// <summary>Its completion throws.</summary>
    public sealed class ThrowingCompletion : Component
    {
        public void Arrive() => throw new InvalidOperationException("broken arrival");
    }

    [Fact]
    public void MoveTo_CompletionThrows_LoggedAsTheComponentsAndTheOthersStillRun()
    {
        (TestRuntime t, SceneObject mover, CompletionProbe probe) = Setup(Vec3.Zero);
        mover.AddComponent<ThrowingCompletion>();
        t.Runtime.Tweens.MoveTo(mover, Tween.Hash("position", new Vec3(1f, 0f, 0f), "time", 0.1f, "oncomplete", "Arrive"));
        RunSeconds(t, 0.5f);

        // The exception must not come out of Run. It ends up in the log with its message and the
        // name of the operation that threw, and the object still stands at the target.
        Assert.Contains(t.Log.Lines, l => l.Contains("broken arrival", StringComparison.Ordinal) && l.Contains("Arrive", StringComparison.Ordinal));
        Assert.Equal(new Vec3(1f, 0f, 0f), mover.Transform.Position);
        Assert.Equal(0, probe.Completed);
    }

    [Fact]
    public void MoveTo_UnknownCompletionOperation_LogsOneLineWhenTheMoveEnds()
    {
        (TestRuntime t, SceneObject mover, CompletionProbe probe) = Setup(Vec3.Zero);

        t.Runtime.Tweens.MoveTo(mover, Tween.Hash("position", new Vec3(3f, 0f, 0f), "time", 0.5f, "oncomplete", "NoSuchOperation"));
        RunSeconds(t, 2f);

        // An unknown operation does not stop the move from starting or from reaching its target;
        // it costs one log line.
        Assert.Single(t.Log.Lines, l => l.Contains("NoSuchOperation", StringComparison.Ordinal));
        Assert.Equal(new Vec3(3f, 0f, 0f), mover.Transform.Position);
        Assert.Equal(0, probe.Completed);
    }

    [Fact]
    public void MoveTo_ObjectDestroyedWhileMoving_MoveIsDroppedQuietly()
    {
        (TestRuntime t, SceneObject mover, CompletionProbe probe) = Setup(Vec3.Zero);
        t.Runtime.Tweens.MoveTo(mover, Tween.Hash("position", new Vec3(3f, 0f, 0f), "time", 1f, "oncomplete", "MoveToWaypoint"));
        RunSeconds(t, 0.5f);

        // Destroyed halfway; the next second runs past the planned end. The move has to leave the
        // service's list without a completion or a log line.
        mover.Destroy();
        RunSeconds(t, 1f);

        Assert.Equal(0, t.Runtime.Tweens.Count);
        Assert.Equal(0, probe.Completed);
        Assert.Empty(t.Log.Lines);
    }

    [Fact]
    public void Hash_OddArgumentCount_Throws()
    {
        // Three arguments leave "time" without a value. Hash throws at the call, whereas MoveTo
        // logs bad contents.
        Assert.Throws<ArgumentException>(() => Tween.Hash("position", Vec3.One, "time"));
    }
}
