using System.Diagnostics;
using Walkthrough.Platform.Logging;

namespace Walkthrough.Platform.Devices.Live;

/// <summary>
/// The hand-over of a live phone's readings from the network threads to the frame loop: network threads post whole
/// batches (one answer, one push) parsed into samples; the main thread takes everything posted since its last take
/// at the start of each frame. The feed holds at most <see cref="Capacity"/> samples; a batch that does not fit is
/// cut and what is cut counted (and reported once). A lock is held only to copy samples in or out, and nothing is
/// allocated once the feed exists. Problems with what came in are logged once per kind (<see cref="Report"/>).
/// </summary>
public sealed class LiveFeed
{
    /// <summary>Default of the most samples waiting for the frame loop (a few seconds of five sensors at 500 Hz).</summary>
    public const int DefaultCapacity = 16384;

    /// <summary>Seconds before a problem that was reported, then cleared, is reported again.</summary>
    public const double ReportAgainAfter = 30;

    private readonly object gate = new();
    private readonly LiveSample[] ring;
    private readonly long[] reportedAt = new long[Enum.GetValues<LiveProblem>().Length];
    private readonly bool[] reported = new bool[Enum.GetValues<LiveProblem>().Length];
    private int head, count;
    private long batches;
    private long received, dropped;

    /// <summary>A feed whose problem lines go to <paramref name="log"/>, holding at most <paramref name="capacity"/> samples.</summary>
    public LiveFeed(Log log, int capacity = DefaultCapacity)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 16);
        Log = log;
        ring = new LiveSample[capacity];
        Capacity = capacity;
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
    /// Posts one batch (any thread): its samples, in order, under one batch number. Returns how many were kept; the
    /// rest did not fit and are dropped.
    /// </summary>
    internal int Post(List<LiveSample> batch)
    {
        if (batch.Count == 0) return 0;
        int kept;
        lock (gate)
        {
            long id = ++batches;
            kept = Math.Min(batch.Count, ring.Length - count);
            for (int i = 0; i < kept; i++)
            {
                LiveSample s = batch[i];
                ring[(head + count) % ring.Length] = s with { Batch = id };
                count++;
            }
            received += batch.Count;
            dropped += batch.Count - kept;
        }
        if (kept < batch.Count)
            Report(LiveProblem.Overflow, $"phone: readings came faster than the program took them; {batch.Count - kept} of a batch of {batch.Count} were dropped (the feed holds {ring.Length}).");
        return kept;
    }

    /// <summary>Moves every waiting sample (up to the span's length) into <paramref name="into"/>, oldest first; main thread. Returns how many.</summary>
    internal int Take(Span<LiveSample> into)
    {
        lock (gate)
        {
            int n = Math.Min(count, into.Length);
            for (int i = 0; i < n; i++) into[i] = ring[(head + i) % ring.Length];
            head = (head + n) % ring.Length;
            count -= n;
            return n;
        }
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
