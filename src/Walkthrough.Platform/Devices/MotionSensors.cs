namespace Walkthrough.Platform.Devices;

/// <summary>
/// The device's motion sensors as the runtime sees them in this frame (conventions on <see cref="MotionReading"/>).
/// At the start of every frame the source is read once at the seconds passed since it was set. A reading with a
/// NaN or infinite value is dropped (one log line per source) and the last good reading stays.
/// Attitude, gravity and user acceleration come from the gyroscope: they read identity and zero unless the device
/// has one and it is switched on. The accelerometer reading is always there.
/// </summary>
public sealed class MotionSensors
{
    private readonly Runtime runtime;
    private IMotionSource source;
    private double sourceStart;
    private bool badReadingReported;
    private MotionReading last;

    internal MotionSensors(Runtime runtime)
    {
        this.runtime = runtime;
        source = new SimulatedPhone { HasGyroscope = false };
        last = MotionReading.FromParts(Quat.Identity, new Vec3(0f, -1f, 0f), Vec3.Zero);
    }

    /// <summary>Where readings come from; by default a still upright phone without gyroscope. Setting it restarts its clock.</summary>
    public IMotionSource Source
    {
        get => source;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            source = value;
            sourceStart = runtime.Time.Now;
            badReadingReported = false;
        }
    }

    /// <summary>Whether the device reports a gyroscope.</summary>
    public bool GyroscopePresent => source.HasGyroscope;

    /// <summary>The gyroscope switch; attitude, gravity and user acceleration read only while it is on and a gyroscope is present.</summary>
    public bool GyroscopeEnabled { get; set; }

    /// <summary>The compass switch (heading readings; nothing in the device frame depends on it).</summary>
    public bool CompassEnabled { get; set; }

    private bool GyroReadable => GyroscopeEnabled && source.HasGyroscope;

    /// <summary>This frame's attitude (device to reference frame), identity without a running gyroscope.</summary>
    public Quat Attitude => GyroReadable ? last.Attitude : Quat.Identity;

    /// <summary>This frame's gravity in g, device frame, pointing down; zero without a running gyroscope.</summary>
    public Vec3 Gravity => GyroReadable ? last.Gravity : Vec3.Zero;

    /// <summary>This frame's user acceleration in g, device frame; zero without a running gyroscope.</summary>
    public Vec3 UserAcceleration => GyroReadable ? last.UserAcceleration : Vec3.Zero;

    /// <summary>This frame's accelerometer reading in g, device frame, gravity included (reads gravity at rest).</summary>
    public Vec3 Acceleration => last.Acceleration;

    /// <summary>This frame's full reading as the source gave it, whatever the switches say.</summary>
    public MotionReading Reading => last;

    /// <summary>Takes this frame's reading from the source.</summary>
    internal void BeginFrame()
    {
        double t = runtime.Time.Now - sourceStart;
        if (!source.TryRead(t, out MotionReading r)) return;
        if (r.IsFinite)
        {
            last = r;
            return;
        }
        if (badReadingReported) return;
        badReadingReported = true;
        runtime.Log.Warning($"The motion source {source} gave a reading that is not a number at {t:F3} s; such readings are dropped and the last good one stays.");
    }
}
