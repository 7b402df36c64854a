namespace Walkthrough.Platform.Devices.Live;

/// <summary>
/// A real phone's motion sensors, live over the network, as a motion source. Network threads post the phone's
/// readings to the <see cref="Feed"/>; at the start of each frame the source takes what came, places each reading on
/// its own clock by its time stamp (<see cref="PhoneClock"/>; a reading that comes twice is applied once), and makes
/// whole readings from the sensors the same way a recording is replayed (<see cref="ReadingAssembler"/>).
/// <list type="bullet">
/// <item>The frame's reading (the view) is the newest there is: a reading turns the view in the frame it reaches.</item>
/// <item>The settled timeline (the step detector, the jump rule) runs <see cref="Delay"/> behind, as far as the
/// readings come in late (a batch's oldest readings are as old as the batch is long), so it sees every reading in
/// time order at the pace it was taken; the delay follows the lateness of the last seconds, growing at once and
/// shrinking slowly, and is never more than <see cref="MaxDelay"/>. A reading that comes after its time on the
/// timeline has passed is dropped (<see cref="Late"/>). The timeline starts at the first reading, as a replay does.</item>
/// <item>With no reading for <see cref="NoReadingsAfter"/> seconds beyond the usual gap between batches the phone
/// is <see cref="Silent"/>: one log line says so, the last reading is held (the view holds still, and walking in
/// place stops, its signal being flat), the settled timeline goes on over it, and the first readings afterwards
/// take up from where the view was.</item>
/// </list>
/// Main thread only, except <see cref="Feed"/>. Nothing is allocated per frame once the buffers have grown.
/// </summary>
public sealed class LivePhone : ILateMotionSource
{
    /// <summary>Seconds without readings, beyond the usual gap, after which the phone counts as gone.</summary>
    public const double NoReadingsAfter = 1.0;

    /// <summary>The most seconds the settled timeline runs behind the newest reading.</summary>
    public const double MaxDelay = 1.5;

    /// <summary>How much faster than real time the settled timeline runs while its delay shrinks (0.1: 10 %).</summary>
    public const double CatchUp = 0.1;

    /// <summary>Seconds added to the lateness seen, so the timeline does not wait for a reading due just now.</summary>
    public const double DelayMargin = 1.0 / 60;

    /// <summary>Seconds of lateness the delay follows.</summary>
    public const double LatenessWindow = 3;

    /// <summary>Seconds over which the usual gap between batches is taken.</summary>
    private const double GapWindow = 10;

    /// <summary>Most samples kept per sensor (a few seconds at 500 Hz; older ones are trimmed each frame anyway).</summary>
    private const int SamplesKept = 8192;

    /// <summary>Seconds of readings kept behind the settled time.</summary>
    private const double KeptBehind = 1;

    private readonly LiveSample[] taken;
    private readonly ReadingAssembler assembler = new(SamplesKept);
    private readonly PhoneClock clock = new();
    private readonly RecentMaximum lateness = new(LatenessWindow);
    private readonly RecentMaximum gaps = new(GapWindow);
    private readonly int[] runLength = new int[5];
    private readonly double[][] runTimes;
    private readonly SensorSample[][] runValues;
    private double settled;
    private bool started;
    private double delay;
    private double lastFrame = double.NaN;
    private double lastArrival = double.NaN;
    private long arrivals;
    private double rateStart = double.NaN;
    private long rateCount;
    private int cursor;
    private string silentLine = "";

    /// <summary>A live phone named <paramref name="name"/> (for the log and the status line) fed by <paramref name="feed"/>.</summary>
    public LivePhone(LiveFeed feed, string name)
    {
        ArgumentNullException.ThrowIfNull(feed);
        ArgumentNullException.ThrowIfNull(name);
        Feed = feed;
        Name = name;
        taken = new LiveSample[feed.Capacity];
        runTimes = new double[5][];
        runValues = new SensorSample[5][];
        for (int k = 0; k < 5; k++)
        {
            runTimes[k] = new double[feed.Capacity];
            runValues[k] = new SensorSample[feed.Capacity];
        }
    }

    /// <summary>Where network threads post the phone's readings.</summary>
    public LiveFeed Feed { get; }

    /// <summary>The phone as the log and the status line name it ("phone 192.168.0.42:8080").</summary>
    public string Name { get; }

    /// <summary>Read as a device with a gyroscope (a setting, as for a replay).</summary>
    public bool HasGyroscope { get; set; } = true;

    /// <summary>Always live: the user walks and turns with the phone.</summary>
    public MotionSourceKind Kind => MotionSourceKind.Live;

    /// <summary>Whether the phone's readings hold neither orientation nor gyroscope, so its attitude shows tilt only (false before the first).</summary>
    public bool TiltOnly => HasReadings && assembler.TiltOnly;

    /// <summary>Whether any whole reading has been made yet.</summary>
    public bool HasReadings => assembler.Readings.Count > 0;

    /// <summary>Whether the phone has sent nothing for <see cref="NoReadingsAfter"/> seconds beyond its usual gap.</summary>
    public bool Silent { get; private set; }

    /// <summary>Whole seconds since readings last came (while <see cref="Silent"/>).</summary>
    public int SilentSeconds { get; private set; }

    /// <summary>Readings per second of the sensor whose time stamps the readings take, over the last second or so.</summary>
    public double Rate { get; private set; }

    /// <summary>Seconds the settled timeline runs behind the frame's time.</summary>
    public double Delay => delay;

    /// <summary>Readings dropped because they came after their time on the settled timeline had passed.</summary>
    public long Late { get; private set; }

    /// <summary>Readings that came again (the same sensor and time stamp) and were not applied twice.</summary>
    public long Repeated { get; private set; }

    /// <summary>Times the phone's clock jumped and was mapped anew.</summary>
    public int ClockJumps => clock.Jumps;

    /// <summary>Where the readings are written as they settle, or null.</summary>
    public LiveRecorder? Recorder { get; set; }

    /// <summary>The sensors' samples, for the recorder and tests.</summary>
    internal ReadingAssembler Assembler => assembler;

    /// <summary>Takes the readings that came since the previous frame and returns the settled time.</summary>
    public double BeginFrame(double time)
    {
        double dt = double.IsNaN(lastFrame) ? 0 : Math.Max(0, time - lastFrame);
        lastFrame = time;
        int n = Feed.Take(taken);
        int placed = n > 0 ? Place(taken.AsSpan(0, n), time) : 0;
        assembler.Assemble(complete: false);
        if (placed > 0) Arrived(time);
        double gap = UsualGap(time);
        if (!Silent && arrivals > 0 && time - lastArrival > NoReadingsAfter + gap) GoSilent(time);
        if (Silent) SilentSeconds = Math.Max(1, (int)(time - lastArrival));

        TimedBuffer<MotionReading> readings = assembler.Readings;
        double complete = readings.Count > 0 ? readings.Newest + assembler.Origin : double.NaN;
        if (!started && readings.Count > 0)
        {
            // The timeline starts at the first reading, as a replay's does, and catches up from there.
            started = true;
            settled = Math.Max(settled, Math.Max(readings.Time(0) + assembler.Origin, time - MaxDelay));
            delay = time - settled;
        }
        // The lateness of the usual gaps between batches sets the delay; a longer gap is an outage, which the
        // timeline waits out and then leaves behind rather than keeping its delay.
        if (!Silent && !double.IsNaN(complete) && time - lastArrival <= 2 * gap + 3 * DelayMargin) lateness.Add(time, time - complete);
        double recent = lateness.Max(time);
        double target = Math.Min(MaxDelay, (double.IsFinite(recent) ? Math.Max(0, recent) : 0) + DelayMargin);
        delay = target > delay ? target : Math.Max(target, delay - CatchUp * dt);
        if (Silent) settled = Math.Max(settled, time - delay);
        else if (!double.IsNaN(complete)) settled = Math.Max(settled, Math.Min(time - delay, complete));
        settled = Math.Min(settled, time);

        Recorder?.Write(assembler, settled, time);
        if (!double.IsNaN(assembler.Origin)) assembler.TrimBefore(settled - KeptBehind - assembler.Origin);
        return settled;
    }

    /// <summary>
    /// Places the samples taken: each batch's on the phone's clock mapped by that batch, then each sensor's samples of
    /// the frame in one run by time (so several batches cost one pass over the sensor's newest samples); returns how
    /// many were new.
    /// </summary>
    private int Place(ReadOnlySpan<LiveSample> samples, double arrival)
    {
        Array.Clear(runLength);
        for (int start = 0; start < samples.Length;)
        {
            long batch = samples[start].Batch;
            int end = start;
            double oldest = double.PositiveInfinity, newest = double.NegativeInfinity;
            for (; end < samples.Length && samples[end].Batch == batch; end++)
            {
                oldest = Math.Min(oldest, samples[end].PhoneTime);
                newest = Math.Max(newest, samples[end].PhoneTime);
            }
            if (clock.Take(oldest, newest, arrival))
                Feed.Log.Info("phone: its clock jumped (a measurement started afresh?); its readings are placed from now on.");
            for (int i = start; i < end; i++)
            {
                LiveSample s = samples[i];
                double t = clock.ToSource(s.PhoneTime);
                if (t <= settled && HasReadings)
                {
                    Late++;
                    continue;
                }
                int k = (int)s.Kind, n = runLength[k]++;
                runTimes[k][n] = t;
                runValues[k][n] = s.Value;
            }
            start = end;
        }
        int placed = 0, primaryPlaced = 0;
        SensorKind? primaryBefore = assembler.Primary;
        for (int k = 0; k < runLength.Length; k++)
        {
            int n = runLength[k];
            if (n == 0) continue;
            Span<double> times = runTimes[k].AsSpan(0, n);
            Span<SensorSample> values = runValues[k].AsSpan(0, n);
            // One batch holds each sensor's readings in order; several, or a batch that does not, are put in order first.
            for (int i = 1; i < n; i++)
            {
                if (times[i] >= times[i - 1]) continue;
                times.Sort(values);
                break;
            }
            int added = assembler.Add((SensorKind)k, times, values);
            Repeated += n - added;
            placed += added;
            if ((SensorKind)k == (primaryBefore ?? assembler.Primary)) primaryPlaced = added;
        }
        rateCount += primaryPlaced;
        return placed;
    }

    /// <summary>The longest gap between two batches of the last seconds (an outage left out); a second until two batches have come.</summary>
    private double UsualGap(double time)
    {
        double g = gaps.Max(time);
        return arrivals < 2 || !double.IsFinite(g) ? 1.0 : Math.Max(g, DelayMargin);
    }

    private void Arrived(double time)
    {
        if (Silent)
        {
            Silent = false;
            Feed.Log.Notice($"phone: readings again after {time - lastArrival:0.0} s.");
        }
        else if (arrivals > 0)
        {
            gaps.Add(time, time - lastArrival);
        }
        lastArrival = time;
        arrivals++;
        if (double.IsNaN(rateStart))
        {
            // The first batch holds what was measured before it came: the count starts after it.
            rateStart = time;
            rateCount = 0;
        }
        else if (time - rateStart >= 1.0)
        {
            Rate = rateCount / (time - rateStart);
            rateCount = 0;
            rateStart = time;
        }
    }

    private void GoSilent(double time)
    {
        Silent = true;
        Rate = 0;
        rateCount = 0;
        rateStart = double.NaN;
        if (silentLine.Length == 0) silentLine = $"phone: no readings for {NoReadingsAfter:0} s; the view holds still and walking in place stops until readings come again.";
        Feed.Log.Warning(silentLine);
        SilentSeconds = Math.Max(1, (int)(time - lastArrival));
    }

    /// <summary>
    /// The reading at <paramref name="time"/>: between two readings interpolated, after the newest the newest (held,
    /// as at a replay's end, so a silent phone reads still); false before the first.
    /// </summary>
    public bool TryRead(double time, out MotionReading reading)
    {
        TimedBuffer<MotionReading> readings = assembler.Readings;
        if (readings.Count == 0)
        {
            reading = default;
            return false;
        }
        double rel = time - assembler.Origin;
        int i = readings.Seek(rel, ref cursor, out float k);
        reading = k <= 0f ? readings.Value(i) : MotionReading.Between(readings.Value(i), readings.Value(i + 1), k);
        return true;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
