namespace Walkthrough.Core;

/// <summary>
/// The running timed sequences of one runtime and the rule that resumes them: in frame phase 5, those waiting for
/// seconds, a frame or an operation before drawing, those waiting for the end of the frame after it. A sequence
/// yielded during a phase is not resumed in that same phase.
/// </summary>
internal sealed class SequenceScheduler
{
    private readonly List<Sequence> sequences = new();
    private readonly Runtime runtime;
    private long tick;

    public SequenceScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => sequences.Count;

    public long NextTick() => ++tick;

    public void Add(Sequence s) => sequences.Add(s);

    /// <summary>Ends every sequence; the scene they belong to is being left.</summary>
    public void StopAll()
    {
        foreach (Sequence s in sequences) s.Stop();
        sequences.Clear();
    }

    public void Resume(bool endOfFrame)
    {
        long phaseTick = tick;
        Time time = runtime.Time;
        long frame = time.FrameCount;
        double now = time.Now;
        for (int i = 0; i < sequences.Count; i++)
        {
            Sequence s = sequences[i];
            if (!s.IsRunning) continue;
            if (s.Owner.IsDestroyed || !s.Owner.SceneObject.ActiveInHierarchy)
            {
                s.Stop();
                continue;
            }
            if (s.YieldTick > phaseTick) continue;
            bool due = s.Current.Kind switch
            {
                Wait.WaitKind.EndOfFrame => endOfFrame,
                Wait.WaitKind.NextFrame => !endOfFrame && s.YieldFrame < frame,
                Wait.WaitKind.Seconds => !endOfFrame && s.YieldFrame < frame && now + 1e-9 >= s.ResumeAt,
                Wait.WaitKind.Operation => !endOfFrame && s.YieldFrame < frame && s.Current.Operation!.IsDone,
                _ => false,
            };
            if (due) s.Advance(runtime);
        }
        int w = 0;
        for (int i = 0; i < sequences.Count; i++)
        {
            Sequence s = sequences[i];
            if (s.IsRunning) sequences[w++] = s;
            else s.Owner.ForgetSequence(s);
        }
        if (w < sequences.Count) sequences.RemoveRange(w, sequences.Count - w);
    }
}
