namespace Walkthrough.Platform;

/// <summary>
/// A timed sequence: a C# iterator of <see cref="Wait"/> values owned by a component and resumed
/// by the frame loop. Its first step runs when it is started. It ends when its steps are exhausted,
/// when it is stopped, or when its owner's object is destroyed or deactivated; a step that is
/// already running when that happens runs to its end.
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

    /// <summary>Ends the sequence; it is not resumed again.</summary>
    public void Stop() => IsRunning = false;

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
            return false;
        }
        Current = steps.Current;
        YieldFrame = runtime.Time.FrameCount;
        YieldTick = runtime.NextSequenceTick();
        if (Current.Kind == Wait.WaitKind.Seconds) ResumeAt = runtime.Time.Now + Current.Duration;
        return true;
    }
}
