namespace Walkthrough.Platform.Devices;

/// <summary>A motion source whose values a test sets directly; it reports them unchanged every frame.</summary>
public sealed class ScriptedMotion : IMotionSource
{
    /// <summary>Whether the scripted device reports a gyroscope.</summary>
    public bool HasGyroscope { get; set; } = true;

    /// <summary>What the scripted phone stands for (still by default).</summary>
    public MotionSourceKind Kind { get; set; } = MotionSourceKind.Still;

    /// <summary>Attitude reported (device to reference frame).</summary>
    public Quat Attitude { get; set; } = Quat.Identity;

    /// <summary>Gravity reported, in g, device frame, pointing down.</summary>
    public Vec3 Gravity { get; set; } = new(0f, -1f, 0f);

    /// <summary>User acceleration reported, in g, device frame.</summary>
    public Vec3 UserAcceleration { get; set; }

    /// <summary>Accelerometer reading reported, in g; when null it follows as Gravity − UserAcceleration.</summary>
    public Vec3? Acceleration { get; set; }

    /// <summary>How many times the sensors have read this source.</summary>
    public int ReadCount { get; private set; }

    /// <summary>The scripted values as they are set now; always true.</summary>
    public bool TryRead(double time, out MotionReading reading)
    {
        ReadCount++;
        reading = new MotionReading(Attitude, Gravity, UserAcceleration, Acceleration ?? Gravity - UserAcceleration);
        return true;
    }
}
