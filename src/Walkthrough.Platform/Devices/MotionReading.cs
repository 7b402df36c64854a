namespace Walkthrough.Platform.Devices;

/// <summary>
/// One reading of the motion sensors. The device frame is the phone's own right-handed axes: x to the right of
/// the screen, y up along the screen, z out of the screen towards the user. Accelerations are in g
/// (9.80665 m/s²).
/// <list type="bullet">
/// <item><see cref="Gravity"/> points down: a phone at rest reports a vector of length ≈ 1 towards the ground.</item>
/// <item><see cref="UserAcceleration"/> is the phone's real acceleration without gravity: a phone that speeds up
/// upwards reports it pointing up, so <c>Vec3.Dot(UserAcceleration, -Gravity)</c> is the upward acceleration.</item>
/// <item><see cref="Acceleration"/> is the accelerometer's reading with gravity included, signed so that a phone
/// at rest reads its gravity: <c>Gravity - UserAcceleration</c>.</item>
/// <item><see cref="Attitude"/> turns device-frame vectors into the sensor's reference frame, which is
/// right-handed with x east, y north and z up; a phone held upright facing north has Euler(90, 0, 0).</item>
/// </list>
/// Every source maps its own axes and signs onto this convention.
/// </summary>
public readonly struct MotionReading
{
    /// <summary>A reading made of all four values as given.</summary>
    public MotionReading(Quat attitude, Vec3 gravity, Vec3 userAcceleration, Vec3 acceleration)
    {
        Attitude = attitude;
        Gravity = gravity;
        UserAcceleration = userAcceleration;
        Acceleration = acceleration;
    }

    /// <summary>Device attitude: device frame to the reference frame (x east, y north, z up), right-handed.</summary>
    public Quat Attitude { get; }

    /// <summary>Gravity in the device frame, in g, pointing down.</summary>
    public Vec3 Gravity { get; }

    /// <summary>The phone's own acceleration without gravity in the device frame, in g.</summary>
    public Vec3 UserAcceleration { get; }

    /// <summary>Accelerometer reading in the device frame, in g, gravity included (Gravity − UserAcceleration).</summary>
    public Vec3 Acceleration { get; }

    /// <summary>A reading whose accelerometer value follows from gravity and user acceleration.</summary>
    public static MotionReading FromParts(Quat attitude, Vec3 gravity, Vec3 userAcceleration) =>
        new(attitude, gravity, userAcceleration, gravity - userAcceleration);

    /// <summary>The reading a fraction <paramref name="k"/> of the way from <paramref name="a"/> to <paramref name="b"/> (attitude the short way round).</summary>
    internal static MotionReading Between(in MotionReading a, in MotionReading b, float k) => new(
        Core.Mathematics.Rotation.NlerpShortWay(a.Attitude, b.Attitude, k),
        Vec3.Lerp(a.Gravity, b.Gravity, k),
        Vec3.Lerp(a.UserAcceleration, b.UserAcceleration, k),
        Vec3.Lerp(a.Acceleration, b.Acceleration, k));

    /// <summary>Whether every component of every value is a finite number.</summary>
    public bool IsFinite =>
        IsFiniteVector(Gravity) && IsFiniteVector(UserAcceleration) && IsFiniteVector(Acceleration)
        && float.IsFinite(Attitude.X) && float.IsFinite(Attitude.Y) && float.IsFinite(Attitude.Z) && float.IsFinite(Attitude.W);

    internal static bool IsFiniteVector(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
