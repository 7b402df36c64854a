namespace Walkthrough.Core;

/// <summary>
/// A timed sequence: a C# iterator of <see cref="Wait"/> values owned by a component and resumed
/// by the frame loop. Its first step runs when it is started. It ends when its steps are exhausted,
/// when it is stopped, or when its owner's object is destroyed or deactivated; a step that is
/// already running when that happens runs to its end. However it ends, its iterator is disposed
/// then (after the running step, if one is running), so a <c>finally</c> block in the steps always
/// runs: that is where a sequence undoes state it holds while it runs.
/// </summary>
public sealed class Sequence
{
    private readonly IEnumerator<Wait> steps;

    internal Sequence(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        this.steps = steps;
    }

    /// <summary>The component that started the sequence; it ends with its owner's object.</summary>
    public Component Owner { get; }

    /// <summary>True until the sequence has ended for any reason.</summary>
    public bool IsRunning { get; private set; } = true;

    internal Wait Current { get; private set; }
    internal long YieldFrame { get; private set; }
    internal long YieldTick { get; private set; }
    internal double ResumeAt { get; private set; }
    internal bool Stepping { get; private set; }

    /// <summary>Ends the sequence; it is not resumed again. Called from inside one of its own steps, it ends when that step returns.</summary>
    public void Stop()
    {
        IsRunning = false;
        if (!Stepping) DisposeSteps();
    }

    /// <summary>Runs one step. Returns false when the sequence has ended.</summary>
    internal bool Advance(Runtime runtime)
    {
        if (!IsRunning) return false;
        bool more;
        Stepping = true;
        try
        {
            more = steps.MoveNext();
        }
        catch (Exception e)
        {
            runtime.ReportException(Owner, "sequence", e);
            more = false;
        }
        finally
        {
            Stepping = false;
        }
        if (!more || !IsRunning || Owner.IsDestroyed || !Owner.SceneObject.ActiveInHierarchy)
        {
            IsRunning = false;
            DisposeSteps();
            return false;
        }
        Current = steps.Current;
        YieldFrame = runtime.Time.FrameCount;
        YieldTick = runtime.NextSequenceTick();
        if (Current.Kind == Wait.WaitKind.Seconds) ResumeAt = runtime.Time.Now + Current.Duration;
        return true;
    }

    /// <summary>Runs the steps' pending <c>finally</c> blocks; an exception from one is reported like one from a step.</summary>
    private void DisposeSteps()
    {
        try
        {
            steps.Dispose();
        }
        catch (Exception e)
        {
            Owner.Runtime.ReportException(Owner, "sequence", e);
        }
    }
}
