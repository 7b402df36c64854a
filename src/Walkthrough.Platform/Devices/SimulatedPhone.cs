namespace Walkthrough.Platform.Devices;

/// <summary>
/// A phone whose attitude the desktop host drives with heading, pitch and roll (degrees, the view's world Euler
/// angles: pitch positive looks down, heading positive turns right). Gravity and the accelerometer follow from
/// the attitude; with <see cref="WalkingInPlace"/> a vertical user acceleration of steps at
/// <see cref="StepsPerSecond"/> is added (see <see cref="WalkingSignal"/>).
/// </summary>
public sealed class SimulatedPhone : IMotionSource
{
    private readonly WalkingSignal walking = new();
    private bool wasWalking;

    /// <summary>Whether the simulated phone has a gyroscope (a setting).</summary>
    public bool HasGyroscope { get; set; } = true;

    /// <summary>Always true: the host sets this phone's pose, so recentring never re-levels it.</summary>
    public bool MountingKnown => true;

    /// <summary>Simulated while the host's mouse and keys move this phone (the default); Still for the still phone the motion sensors start with.</summary>
    public MotionSourceKind Kind { get; set; } = MotionSourceKind.Simulated;

    /// <summary>Turn about the vertical, degrees; positive turns right.</summary>
    public float Heading { get; set; }

    /// <summary>Tilt of the view, degrees; positive looks down.</summary>
    public float Pitch { get; set; }

    /// <summary>Roll of the view about its forward axis, degrees.</summary>
    public float Roll { get; set; }

    /// <summary>Whether the user is walking in place.</summary>
    public bool WalkingInPlace { get; set; }

    /// <summary>Walking cadence, steps per second.</summary>
    public float StepsPerSecond
    {
        get => walking.StepsPerSecond;
        set => walking.StepsPerSecond = value;
    }

    /// <summary>The walking generator (amplitude, noise, steps taken).</summary>
    public WalkingSignal Walking => walking;

    /// <summary>This phone's attitude now.</summary>
    public Quat Attitude => DeviceAttitude.FromView(Pitch, Heading, Roll);

    /// <summary>The phone's attitude, gravity and walking motion at <paramref name="time"/> seconds; always true.</summary>
    public bool TryRead(double time, out MotionReading reading)
    {
        Quat attitude = Attitude;
        Vec3 gravity = DeviceAttitude.GravityFor(attitude);
        Vec3 user = Vec3.Zero;
        if (WalkingInPlace)
        {
            if (!wasWalking) walking.Reset();
            float up = walking.Sample(time);
            user = DeviceAttitude.ToDevice(attitude, DeviceAttitude.ReferenceUp * up);
        }
        wasWalking = WalkingInPlace;
        reading = MotionReading.FromParts(attitude, gravity, user);
        return true;
    }

    /// <inheritdoc/>
    public override string ToString() => "simulated phone";
}
