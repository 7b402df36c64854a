namespace Walkthrough.Platform.Devices;

/// <summary>What one recorded stream holds, already in the program's convention (see <see cref="MotionReading"/>).</summary>
internal enum SensorKind
{
    /// <summary>Accelerometer reading with gravity, in g (reads gravity at rest).</summary>
    Acceleration,

    /// <summary>User acceleration without gravity, in g.</summary>
    UserAcceleration,

    /// <summary>Gravity, in g, pointing down.</summary>
    Gravity,

    /// <summary>Turn rates about the device axes, rad/s, right-handed.</summary>
    Gyroscope,

    /// <summary>Attitude quaternions (x, y, z, w), device to reference frame.</summary>
    Orientation,
}
