using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Devices;

/// <summary>
/// Conversions between the world's view angles and the device's attitude. The reference frame of an attitude is
/// right-handed with x east, y north and z up; world forward (+z) is north and world right (+x) is east.
/// A phone whose screen faces the user and whose back looks along a world rotation W (the view) has the attitude
/// Rx(90°) × mirror(W), where mirror turns a left-handed world rotation into the right-handed frame.
/// </summary>
public static class DeviceAttitude
{
    private static readonly Quat upright = Rotation.Euler(90f, 0f, 0f);

    /// <summary>Down in the reference frame, in g.</summary>
    public static readonly Vec3 ReferenceDown = new(0f, 0f, -1f);

    /// <summary>Up in the reference frame.</summary>
    public static readonly Vec3 ReferenceUp = new(0f, 0f, 1f);

    /// <summary>The attitude of a phone whose back looks along the world view rotation (Euler degrees: pitch down, heading right, roll).</summary>
    public static Quat FromView(float pitch, float heading, float roll) => FromView(Rotation.Euler(pitch, heading, roll));

    /// <summary>The attitude of a phone whose back looks along the world view rotation.</summary>
    public static Quat FromView(Quat view) => Rotation.Normalized(upright * new Quat(-view.X, -view.Y, view.Z, view.W));

    /// <summary>Gravity in the device frame (g, pointing down) for an attitude.</summary>
    public static Vec3 GravityFor(Quat attitude) => Vec3.Transform(ReferenceDown, Quat.Conjugate(attitude));

    /// <summary>A device-frame vector for a vector given in the reference frame.</summary>
    public static Vec3 ToDevice(Quat attitude, Vec3 reference) => Vec3.Transform(reference, Quat.Conjugate(attitude));

    /// <summary>The attitude with zero heading that explains a device-frame gravity vector (tilt only).</summary>
    public static Quat FromGravity(Vec3 gravity)
    {
        if (Rotation.IsZero(gravity)) return upright;
        return Rotation.FromTo(gravity, ReferenceDown);
    }
}
