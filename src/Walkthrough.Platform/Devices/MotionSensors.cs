using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Devices;

/// <summary>
/// The device's motion sensors as the runtime sees them in this frame (conventions on <see cref="MotionReading"/>).
/// At the start of every frame the source is read at the seconds passed since it was set (its clock, the sensor
/// time); when a frame is longer than one sampling interval (<see cref="SamplesPerSecond"/>), the source is also
/// read at each grid point of that rate that passed since the previous reading, so a slow frame loop still sees the
/// motion between its frames. Every good reading goes into a short timestamped history (<see cref="SampleAt"/>)
/// that covers the longest frame the frame loop allows. A reading with a NaN or infinite value is dropped (one log
/// line per source) and the last good reading stays.
/// Attitude, gravity and user acceleration come from the gyroscope while the device has one and it is switched on;
/// a device with a gyroscope that is switched off reads identity and zero. A device without a gyroscope reads them
/// from its accelerometer, as phones without one do: gravity is the accelerometer's reading filtered over about a
/// second (<see cref="GravityTimeConstant"/>), user acceleration what the reading has beyond it, and the attitude the
/// tilt the reading shows, with no heading. So walking in place is seen, and the view can follow the phone's tilt,
/// on a phone without a gyroscope. The accelerometer reading is always there.
/// A source whose readings come in late (<see cref="ILateMotionSource"/>, a phone over the network) gives the frame
/// its newest reading, while the history and <see cref="SampleAt"/> follow its settled timeline
/// (<see cref="SettledTime"/>), which runs behind by as much as its readings come in late; for every other source
/// the settled time is the frame's.
/// Recentring (<see cref="Recentre"/>) may level the phone's mounting: from then on every reading is given as that
/// of a phone held level at that moment (the attitude turned by the mounting, the device-frame vectors back by it),
/// until the source changes.
/// Until a source has given its first reading (<see cref="HasReading"/>), the sensors read a phone held upright
/// facing the horizon at heading 0 (<see cref="Resting"/>), never an empty attitude, which would be a phone lying
/// flat, looking at the floor.
/// </summary>
public sealed class MotionSensors : RuntimeModule
{
    /// <summary>Rate of the sampling grid, readings per second of sensor time.</summary>
    public const int SamplesPerSecond = 60;

    /// <summary>Seconds between two grid points: the 60 Hz frame time as the frame loop adds it, so grid and frames stay aligned at 60 fps.</summary>
    public static readonly double SampleInterval = 1f / SamplesPerSecond;

    /// <summary>Two times closer than this, in seconds, are the same instant (frame times add up with rounding).</summary>
    public const double SameInstant = 1e-6;

    // One frame of at most MaxFrameTime (1/3 s by default) adds about 21 readings; the history keeps three such frames.
    private const int HistoryCapacity = 64;

    private readonly Time time;
    private readonly Log log;
    private readonly double[] historyTimes = new double[HistoryCapacity];
    private readonly MotionReading[] historyReadings = new MotionReading[HistoryCapacity];
    private int historyNewest = -1;
    private int historyCount;
    private IMotionSource source;
    private ILateMotionSource? late;
    private double sourceStart;
    private double lastReadTime;
    private bool badReadingReported;
    private MotionReading last;
    private Vec3 estimatedGravity;
    private double estimateTime;
    // The phone's own gravity averaged over about a second, device frame: what recentring levels from.
    private Vec3 meanGravity;
    private bool haveEstimate;
    // The phone's mounting as the last recentring found it: attitude × mounting is a level phone's attitude, and the
    // inverse brings device-frame vectors into that level phone's frame. Identity until a recentring levels it.
    private Quat mounting = Quat.Identity;
    private Quat mountingInverse = Quat.Identity;
    private bool levelled;

    /// <summary>Seconds over which a device without a gyroscope averages its accelerometer into gravity (walking steps come and go much faster).</summary>
    public const double GravityTimeConstant = 1.0;

    /// <summary>Creates the sensors with a still upright phone without gyroscope as their source.</summary>
    public MotionSensors(Time time, Log log)
    {
        this.time = time;
        this.log = log;
        source = new SimulatedPhone { HasGyroscope = false, Kind = MotionSourceKind.Still };
        last = Resting;
    }

    /// <summary>The reading of a phone held still, upright, its back to the horizon at heading 0: what the sensors read before any reading came.</summary>
    public static readonly MotionReading Resting = MotionReading.FromParts(DeviceAttitude.FromView(0f, 0f, 0f), new Vec3(0f, -1f, 0f), Vec3.Zero);

    /// <summary>Where readings come from; by default a still upright phone without gyroscope. Setting it restarts its clock.</summary>
    public IMotionSource Source
    {
        get => source;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            source = value;
            late = value as ILateMotionSource;
            sourceStart = time.Now;
            badReadingReported = false;
            lastReadTime = 0;
            SensorTime = 0;
            PreviousSensorTime = 0;
            SettledTime = 0;
            PreviousSettledTime = 0;
            historyCount = 0;
            historyNewest = -1;
            haveEstimate = false;
            mounting = mountingInverse = Quat.Identity;
            levelled = false;
            HasReading = false;
            SourceVersion++;
        }
    }

    /// <summary>
    /// Whether the source has given a good reading since it was set. Until it has, the reading is the one before it
    /// (<see cref="Resting"/> when there was none): a live phone that has sent nothing yet, say; a view controller
    /// holds the view then rather than following a phone nobody holds.
    /// </summary>
    public bool HasReading { get; private set; }

    /// <summary>Whether the attitude shows the phone's tilt only, with no heading: a device without a gyroscope, or a source whose readings hold neither orientation nor gyroscope.</summary>
    public bool AttitudeTiltOnly => !source.HasGyroscope || source.TiltOnly;

    /// <summary>What moves the phone the readings come from.</summary>
    public MotionSourceKind Kind => source.Kind;

    /// <summary>Counts the sources given so far; a change means the sensor clock and history started again.</summary>
    public int SourceVersion { get; private set; }

    /// <summary>Seconds on the source's clock (since it was set) of this frame's reading.</summary>
    public double SensorTime { get; private set; }

    /// <summary>Seconds on the source's clock of the previous frame's reading (0 in the first frame after the source was set).</summary>
    public double PreviousSensorTime { get; private set; }

    /// <summary>
    /// Seconds on the source's clock up to which this frame's history holds every reading in time order: the frame's
    /// <see cref="SensorTime"/>, or less for a source whose readings come in late. Consumers that must see every
    /// reading once and in order (the step detector's ticks) go as far as this.
    /// </summary>
    public double SettledTime { get; private set; }

    /// <summary>The previous frame's <see cref="SettledTime"/> (0 in the first frame after the source was set).</summary>
    public double PreviousSettledTime { get; private set; }

    /// <summary>Whether the device reports a gyroscope.</summary>
    public bool GyroscopePresent => source.HasGyroscope;

    /// <summary>The gyroscope switch; attitude, gravity and user acceleration read only while it is on and a gyroscope is present.</summary>
    public bool GyroscopeEnabled { get; set; }

    /// <summary>The compass switch (heading readings; nothing in the device frame depends on it).</summary>
    public bool CompassEnabled { get; set; }

    private bool GyroReadable => GyroscopeEnabled && source.HasGyroscope;

    /// <summary>This frame's attitude (device to reference frame); the accelerometer's tilt on a device without a gyroscope; identity while a gyroscope is switched off. Levelled by the last recentring.</summary>
    public Quat Attitude => GyroReadable ? Level(last.Attitude) : source.HasGyroscope ? Quat.Identity : DeviceAttitude.FromGravity(Level(last.Acceleration));

    /// <summary>This frame's gravity in g, device frame, pointing down; the filtered accelerometer on a device without a gyroscope; zero while a gyroscope is switched off.</summary>
    public Vec3 Gravity => GyroReadable ? Level(last.Gravity) : source.HasGyroscope ? Vec3.Zero : Level(estimatedGravity);

    /// <summary>This frame's user acceleration in g, device frame; what the accelerometer has beyond gravity on a device without a gyroscope; zero while a gyroscope is switched off.</summary>
    public Vec3 UserAcceleration => GyroReadable ? Level(last.UserAcceleration) : source.HasGyroscope ? Vec3.Zero : Level(estimatedGravity - last.Acceleration);

    /// <summary>This frame's accelerometer reading in g, device frame, gravity included (reads gravity at rest).</summary>
    public Vec3 Acceleration => Level(last.Acceleration);

    /// <summary>Whether a recentring has levelled the phone's mounting (for this source).</summary>
    public bool Levelled => levelled;

    /// <summary>How many times the view was recentred since the runtime started.</summary>
    public int RecentreCount { get; private set; }

    /// <summary>
    /// Recentring: the way the phone is held now is the way it is held when the head looks straight ahead. For a
    /// source whose mounting is unknown (<see cref="IMotionSource.MountingKnown"/> false: a recording, a live phone)
    /// the tilt that gravity shows now (averaged over about a second, <see cref="GravityTimeConstant"/>, so the sway of
    /// a step does not count) becomes level: every reading after this is given as that of a phone held level now (the
    /// heading is the view controllers' to put forward). A source whose pose the host sets keeps its tilt.
    /// Gravity that cannot be read (zero, not a number) levels nothing.
    /// </summary>
    public void Recentre()
    {
        RecentreCount++;
        if (source.MountingKnown) return;
        // The phone's own gravity over the last second or so, without any earlier levelling.
        Vec3 g = meanGravity;
        if (!haveEstimate || !MotionReading.IsFiniteVector(g) || Rotation.IsZero(g)) return;
        // A level phone in the viewer has gravity along its own -y: the mounting turns that onto gravity as read.
        mounting = Rotation.FromTo(levelGravity, g);
        mountingInverse = Quat.Conjugate(mounting);
        levelled = true;
    }

    /// <summary>Gravity of a phone held upright and level in a viewer, device frame, unit length.</summary>
    private static readonly Vec3 levelGravity = new(0f, -1f, 0f);

    private Quat Level(Quat attitude) => levelled ? attitude * mounting : attitude;

    private Vec3 Level(Vec3 deviceVector) => levelled ? Vec3.Transform(deviceVector, mountingInverse) : deviceVector;

    /// <summary>This frame's full reading as the source gave it, whatever the switches say.</summary>
    public MotionReading Reading => last;

    /// <summary>
    /// The reading at <paramref name="sensorTime"/> seconds on the source's clock, as the properties above would read it
    /// (from the accelerometer without a gyroscope, identity and zero while one is switched off): the history's reading
    /// at that instant, a linear blend of the two around it, or the oldest or newest one outside what it holds.
    /// The same as this frame's reading when the history is empty.
    /// </summary>
    public MotionReading SampleAt(double sensorTime)
    {
        MotionReading r = historyCount == 0 ? last : HistoryAt(sensorTime);
        if (GyroReadable) return levelled ? new MotionReading(Level(r.Attitude), Level(r.Gravity), Level(r.UserAcceleration), Level(r.Acceleration)) : r;
        Vec3 a = Level(r.Acceleration);
        if (source.HasGyroscope) return new MotionReading(Quat.Identity, Vec3.Zero, Vec3.Zero, a);
        Vec3 g = Level(estimatedGravity);
        return new MotionReading(DeviceAttitude.FromGravity(a), g, g - a, a);
    }

    /// <summary>
    /// Takes this frame's readings from the source: the grid points since the previous reading up to the settled
    /// time, then the settled time's own (into the history), and for a late source the frame's newest reading.
    /// </summary>
    protected override void BeginFrame()
    {
        double t = time.Now - sourceStart;
        PreviousSensorTime = SensorTime;
        SensorTime = t;
        PreviousSettledTime = SettledTime;
        double settled = late == null ? t : Math.Clamp(late.BeginFrame(t), SettledTime, t);
        SettledTime = settled;
        long k = (long)Math.Floor((lastReadTime + SameInstant) / SampleInterval) + 1;
        long lastGrid = (long)Math.Floor((settled - SameInstant) / SampleInterval);
        if (lastGrid * SampleInterval >= settled - SameInstant) lastGrid--;
        // A frame longer than the history covers keeps its latest grid points only.
        k = Math.Max(k, lastGrid - (HistoryCapacity / 2) + 1);
        for (; k <= lastGrid; k++) Read(k * SampleInterval, history: true);
        Read(settled, history: true);
        if (late != null) Read(t, history: false);
    }

    /// <summary>Reads the source at <paramref name="t"/>: into the history and the gravity estimate, or (a late source's newest) for the frame only.</summary>
    private void Read(double t, bool history)
    {
        if (history) lastReadTime = t;
        if (!source.TryRead(t, out MotionReading r)) return;
        if (r.IsFinite)
        {
            last = r;
            HasReading = true;
            if (!history) return;
            EstimateGravity(t, r);
            historyNewest = (historyNewest + 1) % HistoryCapacity;
            historyTimes[historyNewest] = t;
            historyReadings[historyNewest] = r;
            if (historyCount < HistoryCapacity) historyCount++;
            return;
        }
        if (badReadingReported) return;
        badReadingReported = true;
        log.Warning($"The motion source {source} gave a reading that is not a number at {t:F3} s; such readings are dropped and the last good one stays.");
    }

    /// <summary>
    /// Follows the accelerometer with a first-order filter of <see cref="GravityTimeConstant"/>, and the phone's own
    /// gravity (the accelerometer's where it has none) with one of the same time, which recentring levels from: a
    /// moment's sway of walking averages out. The first reading is taken as it is.
    /// </summary>
    private void EstimateGravity(double t, in MotionReading r)
    {
        Vec3 own = source.HasGyroscope && !Rotation.IsZero(r.Gravity) ? r.Gravity : r.Acceleration;
        if (!haveEstimate)
        {
            estimatedGravity = r.Acceleration;
            meanGravity = own;
            haveEstimate = true;
        }
        else
        {
            float k = (float)(1.0 - Math.Exp(-Math.Max(0.0, t - estimateTime) / GravityTimeConstant));
            estimatedGravity += (r.Acceleration - estimatedGravity) * k;
            meanGravity += (own - meanGravity) * k;
        }
        estimateTime = t;
    }

    private MotionReading HistoryAt(double t)
    {
        int newer = historyNewest;
        if (t >= historyTimes[newer] - SameInstant) return historyReadings[newer];
        for (int n = 1; n < historyCount; n++)
        {
            int older = (historyNewest - n + HistoryCapacity) % HistoryCapacity;
            double olderTime = historyTimes[older];
            if (t <= olderTime + SameInstant)
            {
                if (t >= olderTime - SameInstant) return historyReadings[older];
                newer = older;
                continue;
            }
            double span = historyTimes[newer] - olderTime;
            float w = span > 0 ? (float)((t - olderTime) / span) : 1f;
            return Blend(historyReadings[older], historyReadings[newer], w);
        }
        return historyReadings[newer];
    }

    private static MotionReading Blend(in MotionReading a, in MotionReading b, float w) => new(
        Quat.Slerp(a.Attitude, b.Attitude, w),
        Vec3.Lerp(a.Gravity, b.Gravity, w),
        Vec3.Lerp(a.UserAcceleration, b.UserAcceleration, w),
        Vec3.Lerp(a.Acceleration, b.Acceleration, w));
}
