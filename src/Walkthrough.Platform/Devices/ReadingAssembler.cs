using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Devices;

/// <summary>
/// Builds whole readings (<see cref="MotionReading"/>) from the separate sensors a phone reports, the same way for a
/// recording and for a live phone. One reading is made at each time stamp of the primary sensor (the accelerometer,
/// else linear acceleration, gravity, orientation, gyroscope); the other sensors are interpolated there and held
/// past their ends. What a phone does not report follows from what it does:
/// <list type="bullet">
/// <item>gravity: recorded; else accelerometer plus linear acceleration; else the accelerometer through a low-pass
/// filter of <see cref="RecordingReplay.GravityTimeConstant"/>, started at the mean of its first half second; else
/// from the orientation; else an upright phone;</item>
/// <item>user acceleration: recorded; else gravity minus the accelerometer; accelerometer: recorded, else gravity
/// minus user acceleration;</item>
/// <item>attitude: recorded; else integrated from the gyroscope, starting at the tilt of the first gravity; else the
/// tilt gravity shows (heading 0).</item>
/// </list>
/// Samples may come in bit by bit (<see cref="Add(SensorKind, double, Vec3)"/>, then <see cref="Assemble"/>): a
/// reading is made once every sensor it reads has reached its time (or has fallen more than
/// <see cref="SensorWait"/> behind); a sample that comes in among readings already made makes them again from
/// there; a sensor that stops while the others go on is left out after <see cref="StaleAfter"/>. Times are seconds;
/// readings are kept relative to <see cref="Origin"/>.
/// </summary>
internal sealed class ReadingAssembler
{
    /// <summary>Seconds a reading waits for a sensor that lags behind the primary one before that sensor's last value is held.</summary>
    public const double SensorWait = 0.25;

    /// <summary>Seconds a sensor may lag the others before it counts as stopped (while samples come in bit by bit).</summary>
    public const double StaleAfter = 1.0;

    /// <summary>Seconds at the start whose accelerometer readings are averaged into the gravity filter's first value.</summary>
    public const double FilterStartSeconds = 0.5;

    private static readonly SensorKind[] primaryOrder =
        [SensorKind.Acceleration, SensorKind.UserAcceleration, SensorKind.Gravity, SensorKind.Orientation, SensorKind.Gyroscope];

    private readonly TimedBuffer<SensorSample>[] sensors;
    private readonly TimedBuffer<MotionReading> readings;
    private readonly int[] cursors = new int[5];
    private double dirtyFrom = double.PositiveInfinity;
    private bool filterStarted;
    private Vec3 filterStart;

    /// <summary>An assembler keeping at most <paramref name="limit"/> samples per sensor and readings (0: all).</summary>
    public ReadingAssembler(int limit = 0)
    {
        sensors = new TimedBuffer<SensorSample>[5];
        for (int i = 0; i < sensors.Length; i++) sensors[i] = new TimedBuffer<SensorSample>(limit);
        readings = new TimedBuffer<MotionReading>(limit);
    }

    /// <summary>The time the readings are counted from; by default the first sample's, fixed at the first reading made.</summary>
    public double Origin { get; set; } = double.NaN;

    /// <summary>The readings made so far, at their times relative to <see cref="Origin"/>.</summary>
    public TimedBuffer<MotionReading> Readings => readings;

    /// <summary>The samples of one sensor, by time.</summary>
    public TimedBuffer<SensorSample> Sensor(SensorKind kind) => sensors[(int)kind];

    /// <summary>Whether any sample of the sensor has come in (and is still held).</summary>
    public bool Has(SensorKind kind) => sensors[(int)kind].Count > 0;

    /// <summary>Whether neither orientation nor gyroscope is there, so the attitude shows tilt only.</summary>
    public bool TiltOnly => !Has(SensorKind.Orientation) && !Has(SensorKind.Gyroscope);

    /// <summary>The sensor whose time stamps the readings take; null while no sample has come in.</summary>
    public SensorKind? Primary
    {
        get
        {
            foreach (SensorKind k in primaryOrder)
                if (Has(k)) return k;
            return null;
        }
    }

    /// <summary>Adds a vector sample (all kinds but orientation); false when the sensor has a sample of that time already.</summary>
    public bool Add(SensorKind kind, double time, Vec3 vector) => Place(kind, time, new SensorSample(vector, Quat.Identity));

    /// <summary>Adds an orientation sample; false when the sensor has a sample of that time already.</summary>
    public bool Add(SensorKind kind, double time, Quat rotation) => Place(kind, time, new SensorSample(Vec3.Zero, rotation));

    /// <summary>
    /// Adds a run of one sensor's samples sorted by time, in one pass; returns how many were new (samples of a time
    /// the sensor has already are left out).
    /// </summary>
    public int Add(SensorKind kind, ReadOnlySpan<double> times, ReadOnlySpan<SensorSample> samples)
    {
        TimedBuffer<SensorSample> s = sensors[(int)kind];
        int placed = s.Merge(times, samples, out double earliest);
        if (placed > 0) Changed(s, earliest);
        return placed;
    }

    /// <summary>Appends a sample after the sensor's newest, keeping samples of the same time (a recording read in order).</summary>
    public void Append(SensorKind kind, double time, in SensorSample sample) => sensors[(int)kind].Append(time, sample);

    private bool Place(SensorKind kind, double time, in SensorSample sample)
    {
        TimedBuffer<SensorSample> s = sensors[(int)kind];
        if (!s.Insert(time, sample)) return false;
        Changed(s, time);
        return true;
    }

    /// <summary>
    /// A sample placed at <paramref name="time"/> among the readings already made changes every reading after the
    /// sensor's sample before it (those read between the two); the readings up to that one stay.
    /// </summary>
    private void Changed(TimedBuffer<SensorSample> s, double time)
    {
        int at = s.IndexAfter(time) - 1;
        double from = at > 0 ? s.Time(at - 1) : time;
        if (readings.Count > 0 && !double.IsNaN(Origin) && from - Origin < readings.Newest) dirtyFrom = Math.Min(dirtyFrom, from);
    }

    /// <summary>
    /// Makes the readings that can be made now. With <paramref name="complete"/> every sample is there (a recording):
    /// sensors are held past their ends at once; otherwise a reading waits for each sensor to reach its time, or to
    /// lag <see cref="SensorWait"/> behind the primary one, and the gravity filter waits for its first half second.
    /// </summary>
    public void Assemble(bool complete)
    {
        if (!complete) DropStale();
        if (Primary is not SensorKind primaryKind) return;
        TimedBuffer<SensorSample> primary = sensors[(int)primaryKind];
        TimedBuffer<SensorSample>? acc = Buffer(SensorKind.Acceleration), lin = Buffer(SensorKind.UserAcceleration), grav = Buffer(SensorKind.Gravity);
        TimedBuffer<SensorSample>? orient = Buffer(SensorKind.Orientation), gyro = Buffer(SensorKind.Gyroscope);
        if (acc == null && lin == null && grav == null) return;
        if (double.IsNaN(Origin))
        {
            double first = double.PositiveInfinity;
            foreach (TimedBuffer<SensorSample> s in sensors) first = Math.Min(first, s.Oldest);
            Origin = first;
        }
        Redo();

        double limit = primary.Newest;
        if (!complete)
        {
            foreach (TimedBuffer<SensorSample> s in sensors)
                if (s.Count > 0 && s != primary && s.Newest < limit) limit = Math.Max(s.Newest, primary.Newest - SensorWait);
        }
        bool lowPass = grav == null && lin == null && acc != null;
        if (lowPass && !filterStarted)
        {
            if (!complete && primary.Newest - Origin <= FilterStartSeconds) return;
            StartFilter(primary);
        }
        int j = 0;
        if (readings.Count > 0)
        {
            // The first primary sample after the last reading, compared as the readings hold their times (relative).
            double last = readings.Newest;
            j = primary.IndexAfter(last + Origin);
            while (j > 0 && primary.Time(j - 1) - Origin > last) j--;
            while (j < primary.Count && primary.Time(j) - Origin <= last) j++;
        }
        for (; j < primary.Count; j++)
        {
            double t = primary.Time(j);
            if (t > limit) break;
            Make(t, acc, lin, grav, orient, gyro);
        }
    }

    /// <summary>
    /// A sensor whose newest sample lags the newest of the others by more than <see cref="StaleAfter"/> has stopped (a
    /// sensor switched off in the app): its samples go, so it is no longer waited for nor taken as the primary one.
    /// </summary>
    private void DropStale()
    {
        double newest = double.NegativeInfinity;
        foreach (TimedBuffer<SensorSample> s in sensors) newest = Math.Max(newest, s.Newest);
        foreach (TimedBuffer<SensorSample> s in sensors)
            if (s.Count > 0 && s.Newest < newest - StaleAfter) s.Clear();
    }

    private TimedBuffer<SensorSample>? Buffer(SensorKind kind) => sensors[(int)kind].Count > 0 ? sensors[(int)kind] : null;

    /// <summary>Drops the readings a late sample changed, so they are made again.</summary>
    private void Redo()
    {
        if (double.IsPositiveInfinity(dirtyFrom)) return;
        readings.TruncateFrom(readings.IndexAfter(dirtyFrom - Origin));
        if (readings.Count == 0) filterStarted = false;
        dirtyFrom = double.PositiveInfinity;
    }

    /// <summary>The gravity filter's first value: the mean of the accelerometer over the first half second.</summary>
    private void StartFilter(TimedBuffer<SensorSample> acc)
    {
        Vec3 sum = Vec3.Zero;
        int m = 0;
        for (; m < acc.Count && acc.Time(m) - Origin <= FilterStartSeconds; m++) sum += VectorAt(acc, SensorKind.Acceleration, acc.Time(m));
        filterStart = m > 0 ? sum / m : VectorAt(acc, SensorKind.Acceleration, acc.Time(0));
        filterStarted = true;
    }

    /// <summary>The reading at time <paramref name="t"/> (a primary sample's), from the previous reading and the sensors there.</summary>
    private void Make(double t, TimedBuffer<SensorSample>? acc, TimedBuffer<SensorSample>? lin, TimedBuffer<SensorSample>? grav, TimedBuffer<SensorSample>? orient, TimedBuffer<SensorSample>? gyro)
    {
        double rel = t - Origin;
        bool first = readings.Count == 0;
        double previousRel = first ? rel : readings.Newest;
        MotionReading previous = first ? default : readings.Value(readings.Count - 1);

        Vec3? accI = acc == null ? null : VectorAt(acc, SensorKind.Acceleration, t);
        Vec3? linI = lin == null ? null : VectorAt(lin, SensorKind.UserAcceleration, t);
        Vec3? gravI = grav == null ? null : VectorAt(grav, SensorKind.Gravity, t);
        if (gravI == null && accI != null && linI != null) gravI = accI.Value + linI.Value;
        Vec3 g = gravI ?? Vec3.Zero, u = linI ?? Vec3.Zero, a = accI ?? Vec3.Zero;
        Quat q = orient == null ? Quat.Identity : RotationAt(orient, t);

        if (grav == null && !(acc != null && lin != null))
        {
            if (acc != null)
            {
                double dt = first ? 0 : rel - previousRel;
                float alpha = (float)(dt / (RecordingReplay.GravityTimeConstant + dt));
                Vec3 state = first ? filterStart : previous.Gravity;
                state += (a - state) * alpha;
                g = state;
            }
            else if (orient != null)
            {
                g = DeviceAttitude.GravityFor(q);
            }
            else
            {
                g = new Vec3(0f, -1f, 0f);
            }
        }
        if (lin == null) u = acc != null ? g - a : Vec3.Zero;
        if (acc == null) a = g - u;
        if (orient == null)
        {
            if (gyro != null)
            {
                if (first)
                {
                    q = DeviceAttitude.FromGravity(g);
                }
                else
                {
                    q = previous.Attitude;
                    double dt = rel - previousRel;
                    Vec3 w = VectorAt(gyro, SensorKind.Gyroscope, previousRel + Origin);
                    float angle = w.Length() * (float)dt;
                    if (angle > 1e-9f) q = Rotation.Normalized(q * Quat.CreateFromAxisAngle(Vec3.Normalize(w), angle));
                }
            }
            else
            {
                q = DeviceAttitude.FromGravity(g);
            }
        }
        readings.Append(rel, new MotionReading(q, g, u, a));
    }

    private Vec3 VectorAt(TimedBuffer<SensorSample> s, SensorKind kind, double t)
    {
        int i = s.Seek(t, ref cursors[(int)kind], out float k);
        return k <= 0f ? s.Value(i).Vector : Vec3.Lerp(s.Value(i).Vector, s.Value(i + 1).Vector, k);
    }

    private Quat RotationAt(TimedBuffer<SensorSample> s, double t)
    {
        int i = s.Seek(t, ref cursors[(int)SensorKind.Orientation], out float k);
        return k <= 0f ? s.Value(i).Rotation : Rotation.NlerpShortWay(s.Value(i).Rotation, s.Value(i + 1).Rotation, k);
    }

    /// <summary>Drops samples and readings older than <paramref name="time"/> (relative to <see cref="Origin"/>), keeping the last one before it of each.</summary>
    public void TrimBefore(double time)
    {
        if (double.IsNaN(Origin)) return;
        // Readings are made from the sensors at and after the previous reading's time; keep the sensors from there.
        double keepFrom = Math.Min(time, readings.Count > 0 ? readings.Newest : time);
        foreach (TimedBuffer<SensorSample> s in sensors) s.TrimBefore(keepFrom + Origin);
        readings.TrimBefore(time);
    }

    /// <summary>Samples dropped because a sensor's buffer was full.</summary>
    public long Dropped
    {
        get
        {
            long n = readings.Dropped;
            foreach (TimedBuffer<SensorSample> s in sensors) n += s.Dropped;
            return n;
        }
    }
}
