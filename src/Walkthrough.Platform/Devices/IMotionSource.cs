namespace Walkthrough.Platform.Devices;

/// <summary>Where the motion sensors' readings come from: a scripted, simulated or recorded phone, or real hardware.</summary>
public interface IMotionSource
{
    /// <summary>Whether the device has a gyroscope (and so attitude, gravity and user acceleration).</summary>
    bool HasGyroscope { get; }

    /// <summary>
    /// Whether the phone's mounting is known because the host sets its pose itself (the simulated phone): recentring
    /// then turns the heading only. For a recording or a live phone, whose place in the viewer or pocket is unknown,
    /// recentring also takes the tilt gravity shows then as level (<see cref="MotionSensors.Recentre"/>).
    /// </summary>
    bool MountingKnown => false;

    /// <summary>Whether its readings hold neither orientation nor gyroscope, so the attitude shows tilt only, with heading 0 (a recording or live phone of the accelerometer alone).</summary>
    bool TiltOnly => false;

    /// <summary>What moves this phone (by default nothing: a still phone).</summary>
    MotionSourceKind Kind => MotionSourceKind.Still;

    /// <summary>
    /// The reading at <paramref name="time"/> seconds since the source was given to the motion sensors.
    /// Called once per frame on the main thread with a time that normally grows. False when there is no new reading
    /// (the previous one stays). Must not allocate.
    /// </summary>
    bool TryRead(double time, out MotionReading reading);
}
