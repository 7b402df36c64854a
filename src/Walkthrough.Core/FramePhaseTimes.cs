using System.Diagnostics;

namespace Walkthrough.Core;

/// <summary>
/// Time spent in each <see cref="FramePhase"/> since the times were last reset, summed over frames. Measured only
/// while <see cref="Enabled"/>: switched off, a frame pays one test of a flag per phase and nothing else.
/// </summary>
public sealed class FramePhaseTimes
{
    /// <summary>How many phases a frame has.</summary>
    public const int PhaseCount = (int)FramePhase.SceneChange + 1;

    private readonly long[] ticks = new long[PhaseCount];

    /// <summary>Whether frames are timed.</summary>
    public bool Enabled { get; set; }

    /// <summary>Frames timed since the last reset.</summary>
    public long Frames { get; private set; }

    /// <summary>Seconds spent in <paramref name="phase"/> over the frames timed.</summary>
    public double TotalSeconds(FramePhase phase) => ticks[(int)phase] / (double)Stopwatch.Frequency;

    /// <summary>Mean seconds per frame spent in <paramref name="phase"/>; 0 before any frame was timed.</summary>
    public double MeanSeconds(FramePhase phase) => Frames == 0 ? 0 : TotalSeconds(phase) / Frames;

    /// <summary>Forgets every time measured so far.</summary>
    public void Reset()
    {
        Array.Clear(ticks);
        Frames = 0;
    }

    /// <summary>Charges the time since <paramref name="since"/> (a <see cref="Stopwatch"/> timestamp) to the phase; returns now.</summary>
    internal long Mark(FramePhase phase, long since)
    {
        long now = Stopwatch.GetTimestamp();
        ticks[(int)phase] += now - since;
        return now;
    }

    internal void CountFrame() => Frames++;
}
