/*
 * Exercises sequences: iterators of Wait values that a Probe component starts and the TestRuntime
 * resumes as frames are run. Each test starts one through StartSequence, advances frames with Run,
 * and then compares a log that the iterator writes itself. The entries show in which frame, or at
 * which point of a frame, each step ran. The later tests cover how a sequence ends early: its
 * owner is switched off or destroyed, the scene changes, it is stopped, or a step throws.
 */
using Walkthrough.Core;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Core;

public class SequenceTests
{
    /// <summary>
    /// A wait condition the test flips by hand, so the sequence can resume only after the test has
    /// set IsDone.
    /// </summary>
    private sealed class Done : IWaitable
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Logs entry 0 when the iterator is first advanced and one more each time a wait is over, so n
    /// finished waits leave n + 1 entries. The stamp is evaluated as the step runs, which makes
    /// "2@3" mean that step 2 ran while the stamp read 3.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> log, Func<Probe, string> stamp, Probe p, params Wait[] waits)
    {
        log.Add("0@" + stamp(p));
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"{i + 1}@{stamp(p)}");
        }
    }

    private static (TestRuntime t, Probe p) Setup()
    {
        var t = new TestRuntime();
        Probe p = t.Scene.CreateObject("owner").AddComponent<Probe>();
        p.Journal = new List<string>();
        return (t, p);
    }

    private static string Frame(Probe p) => p.Runtime.Time.FrameCount.ToString();

    [Fact]
    public void FirstStepRunsAtOnce_NextFrameResumesNextFrame()
    {
        var (t, p) = Setup();
        var log = new List<string>();
        t.Run(1);
        p.StartSequence(Steps(log, Frame, p, Wait.NextFrame, Wait.NextFrame));
        // The entry is already there before another frame is run, so the first step ran inside
        // StartSequence, still in frame 1.
        Assert.Equal(new[] { "0@1" }, log);
        t.Run(3);
        Assert.Equal(new[] { "0@1", "1@2", "2@3" }, log);
    }

    [Fact]
    public void Seconds_ResumeInTheFirstFrameAtWhichTheTimeHasPassed()
    {
        var (t, p) = Setup();
        var log = new List<string>();
        t.Run(1, 0.1f);
        p.StartSequence(Steps(log, Frame, p, Wait.Seconds(1f), Wait.Seconds(0f)));
        // The wait starts in frame 1, and nine steps of 0.1 s reach frame 10 with only 0.9 s gone,
        // so nothing new may be logged. The tenth step completes the second in frame 11.
        t.Run(9, 0.1f);
        Assert.Single(log);
        t.Run(1, 0.1f);
        Assert.Equal("1@11", log[1]);
        t.Run(1, 0.1f);
        Assert.Equal("2@12", log[2]); // zero seconds still waits for the next frame
    }

    [Fact]
    public void EndOfFrame_ResumesAfterDrawingOncePerFrame()
    {
        var (t, p) = Setup();
        var log = new List<string>();
        bool drawn = false;
        t.Runtime.Drawing += () => drawn = true;
        p.OnFrameAction = q =>
        {
            if (q.Frames == 1) q.StartSequence(Steps(log, _ => drawn ? "drawn" : "before", q, Wait.EndOfFrame, Wait.EndOfFrame, Wait.EndOfFrame));
            // Cleared in every frame's update, so a step can see "drawn" only if it resumes after
            // Drawing was raised in that same frame. Three frames yield three resumes, the frame
            // that started the sequence included.
            drawn = false;
        };
        t.Run(3);
        Assert.Equal(new[] { "0@before", "1@drawn", "2@drawn", "3@drawn" }, log);
    }

    [Fact]
    public void Operation_ResumesWhenDone()
    {
        var (t, p) = Setup();
        var log = new List<string>();
        var op = new Done();
        p.StartSequence(Steps(log, Frame, p, Wait.For(op)));
        t.Run(5);
        Assert.Single(log);
        op.IsDone = true;
        t.Run(1);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void DeactivatingOwner_EndsSequence_ButTheRunningStepFinishes()
    {
        var (t, p) = Setup();
        var log = new List<string>();
        IEnumerator<Wait> Run()
        {
            log.Add("a");
            yield return Wait.NextFrame;
            p.SceneObject.SetActive(false);
            log.Add("b");           // the step that deactivated its owner still runs to its end
            yield return Wait.NextFrame;
            log.Add("c");
        }
        Sequence s = p.StartSequence(Run());
        t.Run(1);
        // Switching the owner on again shows that the sequence was ended and not just paused: "c"
        // must stay out of the log even with three more frames.
        p.SceneObject.SetActive(true);
        t.Run(3);
        Assert.Equal(new[] { "a", "b" }, log);
        Assert.False(s.IsRunning);
        Assert.Equal(0, t.Runtime.RunningSequenceCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyedOrDeactivatedOwner_StopsWaitingSequence(bool destroy)
    {
        var (t, p) = Setup();
        var log = new List<string>();
        Sequence s = p.StartSequence(Steps(log, Frame, p, Wait.Seconds(0.5f)));
        if (destroy) p.SceneObject.Destroy();
        else
        {
            p.SceneObject.SetActive(false);
            // Both changes happen before the next frame, so even an owner that is active again by
            // then must not bring back the waiting sequence.
            p.SceneObject.SetActive(true);
        }
        t.Run(60);
        Assert.Single(log);
        Assert.False(s.IsRunning);
    }

    [Fact]
    public void ThrowingStep_IsLoggedAndEndsOnlyThatSequence()
    {
        var (t, p) = Setup();
        IEnumerator<Wait> Bad()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("sequence broke");
        }
        var log = new List<string>();
        p.StartSequence(Bad());
        // Started after the throwing sequence and resumed in the same frames, so its three entries
        // prove that the exception did not cut off the others.
        Sequence good = p.StartSequence(Steps(log, Frame, p, Wait.NextFrame, Wait.NextFrame));
        t.Run(3);
        Assert.Equal(3, log.Count);
        Assert.Contains(t.Log.Lines, l => l.Contains("sequence broke"));
        Assert.False(good.IsRunning);
    }

    /// <summary>
    /// The wait sits inside the try, so ending the sequence there must dispose the iterator for the
    /// finally block to run. "resumed" would appear in the log only if the wait had run out.
    /// </summary>
    private static IEnumerator<Wait> Guarded(List<string> log, Action? inStep = null)
    {
        try
        {
            log.Add("step");
            inStep?.Invoke();
            log.Add("step done");
            yield return Wait.Seconds(10f);
            log.Add("resumed");
        }
        finally
        {
            log.Add("finally");
        }
    }

    [Theory]
    // how the sequence ends before its steps are exhausted
    [InlineData("stopped")]
    [InlineData("owner deactivated")]
    [InlineData("owner destroyed")]
    [InlineData("scene left")]
    public void Ending_AnyWay_RunsTheStepsFinallyOnce(string how)
    {
        var (t, p) = Setup();
        var log = new List<string>();
        Sequence s = p.StartSequence(Guarded(log));
        t.Run(1);
        Assert.Equal(new[] { "step", "step done" }, log);

        switch (how)
        {
            case "stopped": s.Stop(); break;
            case "owner deactivated": p.SceneObject.SetActive(false); break;
            case "owner destroyed": p.SceneObject.Destroy(); break;
            default: t.Runtime.NewScene("next"); break;
        }
        // Extra frames after the end give a second "finally" or a late "resumed" the chance to
        // show up in the log.
        t.Run(2);

        Assert.False(s.IsRunning);
        Assert.Equal(new[] { "step", "step done", "finally" }, log);
    }

    [Fact]
    public void Ending_OwnerDeactivatedInsideAStep_TheStepRunsToItsEndBeforeTheFinally()
    {
        var (t, p) = Setup();
        var log = new List<string>();
        // The callback runs during the first step, hence inside StartSequence. The step still goes
        // on to its yield and only then is the iterator disposed, so the whole log is complete
        // without running a frame.
        Sequence s = p.StartSequence(Guarded(log, () => p.SceneObject.SetActive(false)));

        Assert.False(s.IsRunning);
        Assert.Equal(new[] { "step", "step done", "finally" }, log);
    }
}
