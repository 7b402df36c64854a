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

    /// <summary>
    /// The attitude with zero heading that explains a device-frame gravity vector (tilt only): gravity points to the
    /// reference frame's down and the horizontal part of the phone's back (its -z) points north, so tilting or
    /// rolling the phone never changes its heading. A phone lying flat (its back straight down or up) has its top
    /// (its +y) pointing north instead.
    /// </summary>
    public static Quat FromGravity(Vec3 gravity)
    {
        if (Rotation.IsZero(gravity)) return upright;
        Vec3 up = -Rotation.Normalize(gravity);
        Vec3 north = Horizontal(new Vec3(0f, 0f, -1f), up);
        if (Rotation.IsZero(north)) north = Horizontal(Vec3.UnitY, up);
        north = Vec3.Normalize(north);
        Vec3 east = Vec3.Cross(north, up);
        // Device to reference: a device vector v reads (v · east, v · north, v · up); the matrix's columns are those axes.
        var m = new System.Numerics.Matrix4x4(
            east.X, north.X, up.X, 0f,
            east.Y, north.Y, up.Y, 0f,
            east.Z, north.Z, up.Z, 0f,
            0f, 0f, 0f, 1f);
        return Rotation.Normalized(Quat.CreateFromRotationMatrix(m));
    }

    /// <summary>The part of <paramref name="v"/> square to the unit vector <paramref name="up"/>; zero when it is nearly along it.</summary>
    private static Vec3 Horizontal(Vec3 v, Vec3 up)
    {
        Vec3 h = v - Vec3.Dot(v, up) * up;
        return h.LengthSquared() < 1e-6f ? Vec3.Zero : h;
    }
}
