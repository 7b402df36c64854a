using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Walkthrough.Core.Logging;

namespace Walkthrough.Platform.Devices.Live;

/// <summary>
/// The hand-over of a live phone's readings from the network threads to the frame loop: network threads post whole
/// batches (one answer, one push) parsed into samples; the main thread takes everything posted since its last take
/// at the start of each frame. The feed is a ring of <see cref="Capacity"/> cells handed over without a lock (each
/// cell says by its sequence number whether it is free or holds a posted sample), so the frame loop never waits for
/// a network thread, not even one that was stopped half-way through a batch: what is not posted yet is taken in a
/// later frame. A batch that does not fit is cut and what is cut counted (and reported once). Nothing is allocated
/// once the feed exists. Problems with what came in are logged once per kind (<see cref="Report"/>).
/// </summary>
public sealed class LiveFeed
{
    /// <summary>Default of the most samples waiting for the frame loop (a few seconds of five sensors at 500 Hz).</summary>
    public const int DefaultCapacity = 16384;

    /// <summary>Seconds before a problem that was reported, then cleared, is reported again.</summary>
    public const double ReportAgainAfter = 30;

    private struct Cell
    {
        /// <summary>The position the cell is free for, or that position + 1 once a sample for it is posted.</summary>
        public long Sequence;
        public LiveSample Sample;
    }

    private readonly object gate = new();
    private readonly Cell[] cells;
    private readonly long mask;
    private readonly long[] reportedAt = new long[Enum.GetValues<LiveProblem>().Length];
    private readonly bool[] reported = new bool[Enum.GetValues<LiveProblem>().Length];
    private long head, tail;
    private long batches;
    private long received, dropped;

    /// <summary>A feed whose problem lines go to <paramref name="log"/>, holding at least <paramref name="capacity"/> samples (rounded up to a power of two).</summary>
    public LiveFeed(Log log, int capacity = DefaultCapacity)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 16);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(capacity, 1 << 24);
        Log = log;
        Capacity = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity);
        cells = new Cell[Capacity];
        mask = Capacity - 1;
        for (int i = 0; i < cells.Length; i++) cells[i].Sequence = i;
    }

    /// <summary>Where the feed's problem lines go.</summary>
    public Log Log { get; }

    /// <summary>The most samples the feed holds for the frame loop.</summary>
    public int Capacity { get; }

    /// <summary>Samples posted so far (kept or dropped).</summary>
    public long Received => Interlocked.Read(ref received);

    /// <summary>Samples dropped because the feed was full.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Batches posted so far.</summary>
    public long Batches => Interlocked.Read(ref batches);

    /// <summary>
    /// Posts one batch (any thread): its samples, in order, under one batch number, in cells next to each other.
    /// Returns how many were kept; the rest did not fit and are dropped.
    /// </summary>
    internal int Post(List<LiveSample> batch)
    {
        if (batch.Count == 0) return 0;
        long id = Interlocked.Increment(ref batches);
        Interlocked.Add(ref received, batch.Count);
        int n = Math.Min(batch.Count, Capacity);
        long pos;
        while (true)
        {
            pos = Volatile.Read(ref tail);
            // The block's last cell is free for its position only once the frame loop took every cell before it.
            long last = pos + n - 1;
            long sequence = Volatile.Read(ref cells[last & mask].Sequence);
            if (sequence == last)
            {
                if (Interlocked.CompareExchange(ref tail, pos + n, pos) == pos) break;
                continue;
            }
            if (sequence < last)
            {
                // Not room for all: as many as there is room for, or none.
                n = (int)Math.Min(n, Capacity - (pos - Volatile.Read(ref head)));
                if (n <= 0)
                {
                    n = 0;
                    break;
                }
            }
        }
        for (int i = 0; i < n; i++)
        {
            ref Cell cell = ref cells[(pos + i) & mask];
            cell.Sample = batch[i] with { Batch = id };
            Volatile.Write(ref cell.Sequence, pos + i + 1);
        }
        if (n < batch.Count)
        {
            Interlocked.Add(ref dropped, batch.Count - n);
            Report(LiveProblem.Overflow, $"phone: readings came faster than the program took them; {batch.Count - n} of a batch of {batch.Count} were dropped (the feed holds {Capacity}).");
        }
        return n;
    }

    /// <summary>
    /// Moves the samples posted so far (up to the span's length), oldest first, into <paramref name="into"/>; main
    /// thread only. Stops at a cell a network thread has not filled yet. Returns how many.
    /// </summary>
    internal int Take(Span<LiveSample> into)
    {
        long pos = head;
        int n = 0;
        while (n < into.Length)
        {
            ref Cell cell = ref cells[pos & mask];
            if (Volatile.Read(ref cell.Sequence) != pos + 1) break;
            into[n++] = cell.Sample;
            Volatile.Write(ref cell.Sequence, pos + Capacity);
            pos++;
        }
        Volatile.Write(ref head, pos);
        return n;
    }

    /// <summary>
    /// Logs <paramref name="line"/> as a warning unless this kind of problem was reported already and has not
    /// cleared since (<see cref="Clear"/>), or cleared less than <see cref="ReportAgainAfter"/> seconds after it
    /// was reported. Any thread. Returns whether the line was written.
    /// </summary>
    public bool Report(LiveProblem problem, string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        long now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            int i = (int)problem;
            if (reported[i]) return false;
            if (reportedAt[i] != 0 && Stopwatch.GetElapsedTime(reportedAt[i], now).TotalSeconds < ReportAgainAfter) return false;
            reported[i] = true;
            reportedAt[i] = now;
        }
        Log.Warning(line);
        return true;
    }

    /// <summary>
    /// At most the first 80 characters of a body received, for a log line: invalid UTF-8 and control characters
    /// shown as '?', "…" when cut. Nothing received is logged at more than that.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "a body is quoted once, in the line of a problem, on a network thread")]
    public static string Excerpt(ReadOnlySpan<byte> body)
    {
        const int most = 80;
        string text = System.Text.Encoding.UTF8.GetString(body[..Math.Min(body.Length, most * 4)]);
        var b = new System.Text.StringBuilder(most + 1);
        foreach (char c in text)
        {
            if (b.Length == most) break;
            b.Append(char.IsControl(c) || c == '\uFFFD' ? '?' : c);
        }
        if (b.Length < text.Length || body.Length > most * 4) b.Append('…');
        return b.ToString();
    }

    /// <summary>The problem is over (a good answer came): it may be reported again if it comes back.</summary>
    public void Clear(LiveProblem problem)
    {
        lock (gate) reported[(int)problem] = false;
    }

    /// <summary>Whether a problem of this kind has been reported and not cleared.</summary>
    public bool Reported(LiveProblem problem)
    {
        lock (gate) return reported[(int)problem];
    }
}
