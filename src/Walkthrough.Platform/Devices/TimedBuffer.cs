namespace Walkthrough.Platform.Devices;

/// <summary>
/// Values by time stamp, in time order, in a window that slides forward: samples are placed by their time (mostly
/// appended), older ones trimmed from the front. With a limit the buffer never holds more than that many (the
/// oldest go first); without one it grows. Nothing is allocated once the buffer has reached its working size.
/// </summary>
internal sealed class TimedBuffer<T>
    where T : struct
{
    private readonly int limit;
    private double[] times;
    private T[] values;
    private int start;
    private double[] keepTimes = new double[16];
    private T[] keepValues = new T[16];

    /// <summary>A buffer holding at most <paramref name="limit"/> values (0: no limit), starting with room for <paramref name="capacity"/>.</summary>
    public TimedBuffer(int limit, int capacity = 64)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        this.limit = limit;
        capacity = Math.Max(4, limit > 0 ? Math.Min(capacity, limit) : capacity);
        times = new double[capacity];
        values = new T[capacity];
    }

    /// <summary>Values held.</summary>
    public int Count { get; private set; }

    /// <summary>Values dropped from the front because the limit was reached.</summary>
    public long Dropped { get; private set; }

    /// <summary>The time of the value at <paramref name="index"/> (0 the oldest held).</summary>
    public double Time(int index) => times[start + index];

    /// <summary>The value at <paramref name="index"/> (0 the oldest held).</summary>
    public ref readonly T Value(int index) => ref values[start + index];

    /// <summary>The newest time held; negative infinity when empty.</summary>
    public double Newest => Count == 0 ? double.NegativeInfinity : times[start + Count - 1];

    /// <summary>The oldest time held; positive infinity when empty.</summary>
    public double Oldest => Count == 0 ? double.PositiveInfinity : times[start];

    /// <summary>Drops every value.</summary>
    public void Clear()
    {
        start = 0;
        Count = 0;
    }

    /// <summary>Adds a value after the newest; its time must not be before the newest's.</summary>
    public void Append(double time, in T value)
    {
        if (Count > 0 && time < Newest) throw new ArgumentOutOfRangeException(nameof(time), time, "Appended times must not go back.");
        MakeRoom();
        times[start + Count] = time;
        values[start + Count] = value;
        Count++;
    }

    /// <summary>
    /// Places a value by its time: after every value of an earlier time. False (nothing changes) when a value of
    /// the same time is held already: the same reading came again.
    /// </summary>
    public bool Insert(double time, in T value)
    {
        if (Count == 0 || time > Newest)
        {
            Append(time, value);
            return true;
        }
        int at = IndexAfter(time);
        if (at > 0 && times[start + at - 1] == time) return false;
        MakeRoom();
        // MakeRoom may have moved or dropped the front; find the place again.
        at = IndexAfter(time);
        Array.Copy(times, start + at, times, start + at + 1, Count - at);
        Array.Copy(values, start + at, values, start + at + 1, Count - at);
        times[start + at] = time;
        values[start + at] = value;
        Count++;
        return true;
    }

    /// <summary>
    /// Places a run of values sorted by time (<paramref name="runTimes"/> ascending) by their times, as
    /// <see cref="Insert"/> does one by one, in one pass: values of a time held already, or repeated within the run,
    /// are left out. Returns how many were placed; <paramref name="earliest"/> is the earliest time placed (positive
    /// infinity when none was). At the limit the oldest go first.
    /// </summary>
    public int Merge(ReadOnlySpan<double> runTimes, ReadOnlySpan<T> runValues, out double earliest)
    {
        if (runTimes.Length != runValues.Length) throw new ArgumentException("A run needs as many values as times.", nameof(runValues));
        earliest = double.PositiveInfinity;
        // Keep the run's new times only, in the scratch arrays.
        if (keepTimes.Length < runTimes.Length)
        {
            keepTimes = new double[Math.Max(runTimes.Length, 2 * keepTimes.Length)];
            keepValues = new T[keepTimes.Length];
        }
        int m = 0;
        double newest = Newest;
        for (int r = 0; r < runTimes.Length; r++)
        {
            double t = runTimes[r];
            if (m > 0 && t <= keepTimes[m - 1]) continue;
            if (t <= newest)
            {
                int at = IndexAfter(t);
                if (at > 0 && times[start + at - 1] == t) continue;
            }
            keepTimes[m] = t;
            keepValues[m] = runValues[r];
            m++;
        }
        if (m == 0) return 0;
        earliest = keepTimes[0];
        EnsureRoom(m);
        // Merge from the back: the larger of the two newest goes last.
        int i2 = Count - 1, j = m - 1, k = Count + m - 1;
        while (j >= 0)
        {
            if (i2 >= 0 && times[start + i2] > keepTimes[j])
            {
                times[start + k] = times[start + i2];
                values[start + k] = values[start + i2];
                i2--;
            }
            else
            {
                times[start + k] = keepTimes[j];
                values[start + k] = keepValues[j];
                j--;
            }
            k--;
        }
        Count += m;
        return m;
    }

    /// <summary>Drops the values from <paramref name="index"/> on.</summary>
    public void TruncateFrom(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index < Count) Count = index;
    }

    /// <summary>Drops the values older than <paramref name="time"/>, but keeps the newest one at or before it (the one a read at that time starts from).</summary>
    public void TrimBefore(double time)
    {
        int keep = IndexAfter(time) - 1;
        if (keep <= 0) return;
        start += keep;
        Count -= keep;
        if (Count == 0) start = 0;
    }

    /// <summary>The index of the first value whose time is after <paramref name="time"/> (<see cref="Count"/> when there is none).</summary>
    public int IndexAfter(double time)
    {
        int lo = 0, hi = Count;
        // Most searches are for a time near the newest.
        if (Count > 0 && time >= Newest) return Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (times[start + mid] <= time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// Where <paramref name="time"/> falls: the index of the last value at or before it (0 before the first) and the
    /// fraction of the way to the next one (0 at or before the first value and after the last, which are held).
    /// <paramref name="cursor"/> remembers the place between calls with growing times; any value is safe.
    /// </summary>
    public int Seek(double time, ref int cursor, out float fraction)
    {
        if (Count == 0) throw new InvalidOperationException("An empty buffer has no value to read.");
        if (cursor < 0 || cursor >= Count || Time(cursor) > time) cursor = Math.Max(0, IndexAfter(time) - 1);
        int steps = 0;
        while (cursor + 1 < Count && Time(cursor + 1) <= time)
        {
            if (++steps > 8)
            {
                cursor = IndexAfter(time) - 1;
                break;
            }
            cursor++;
        }
        if (cursor + 1 >= Count || time <= Time(cursor))
        {
            fraction = 0f;
            return cursor;
        }
        fraction = (float)((time - Time(cursor)) / (Time(cursor + 1) - Time(cursor)));
        return cursor;
    }

    private void MakeRoom() => EnsureRoom(1);

    /// <summary>
    /// Makes room for <paramref name="extra"/> more values at the back: drops the oldest beyond the limit, then moves
    /// the window to the front when the values fit in half the array (or in the array, when at least half of it lies
    /// before the window), else grows (to twice the limit at most, so a full buffer moves its window once per limit's
    /// worth of values).
    /// </summary>
    private void EnsureRoom(int extra)
    {
        if (limit > 0 && Count + extra > limit)
        {
            int drop = Math.Min(Count, Count + extra - limit);
            start += drop;
            Count -= drop;
            Dropped += drop;
        }
        if (start + Count + extra <= times.Length) return;
        int needed = Count + extra;
        if (needed <= times.Length / 2 || (start >= times.Length / 2 && needed <= times.Length))
        {
            Array.Copy(times, start, times, 0, Count);
            Array.Copy(values, start, values, 0, Count);
            start = 0;
            return;
        }
        int size = Math.Max(needed, times.Length * 2);
        if (limit > 0) size = Math.Max(needed, Math.Min(size, 2 * limit));
        var newTimes = new double[size];
        var newValues = new T[size];
        Array.Copy(times, start, newTimes, 0, Count);
        Array.Copy(values, start, newValues, 0, Count);
        times = newTimes;
        values = newValues;
        start = 0;
    }
}
