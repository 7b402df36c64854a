namespace Walkthrough.Core;

/// <summary>An operation a timed sequence can wait for; polled once per frame on the main thread.</summary>
public interface IWaitable
{
    /// <summary>True once the operation has finished, successfully or not.</summary>
    bool IsDone { get; }
}

/// <summary>What a timed sequence waits for before its next step. A value type: yielding allocates nothing.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte { NextFrame, Seconds, EndOfFrame, Operation }

    private Wait(WaitKind kind, float seconds, IWaitable? operation)
    {
        Kind = kind;
        Duration = seconds;
        Operation = operation;
    }

    internal WaitKind Kind { get; }
    internal float Duration { get; }
    internal IWaitable? Operation { get; }

    /// <summary>Resume in the next frame, after its frame steps.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame, 0f, null);

    /// <summary>Resume after the current frame has been drawn.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f, null);

    /// <summary>Resume in the first frame at which this many seconds of game time have passed (never in the same frame).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Resume in the first frame in which the operation reports it is done.</summary>
    public static Wait For(IWaitable operation) => new(WaitKind.Operation, 0f, operation ?? throw new ArgumentNullException(nameof(operation)));
}
