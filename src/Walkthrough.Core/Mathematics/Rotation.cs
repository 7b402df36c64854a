namespace Walkthrough.Core.Mathematics;

/// <summary>
/// The world's rotation conventions in one place. The world is left-handed, y up, z forward;
/// angles are degrees at every public boundary. Euler (x, y, z) turns about z, then x, then y,
/// all about world axes. <c>a * b</c> applies b first.
/// </summary>
public static class Rotation
{
    /// <summary>Squared length below which a vector counts as zero (the float 9.99999944e-11).</summary>
    public const float ZeroSquaredLength = 9.99999944e-11f;

    /// <summary>Length at or below which scaling to unit length gives the zero vector.</summary>
    public const float UnitLengthEpsilon = 1e-5f;

    /// <summary>Dot product above which two rotations count as equal.</summary>
    public const float EqualityDot = 0.999999f;

    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float DegToRad = MathF.PI / 180f;
    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float RadToDeg = 180f / MathF.PI;

    /// <summary>The rotation from Euler angles in degrees: about z, then x, then y, world axes.</summary>
    public static Quat Euler(float x, float y, float z) =>
        Quat.CreateFromYawPitchRoll(y * DegToRad, x * DegToRad, z * DegToRad);

    /// <summary>The rotation from Euler angles in degrees.</summary>
    public static Quat Euler(Vec3 angles) => Euler(angles.X, angles.Y, angles.Z);

    /// <summary>A turn of <paramref name="degrees"/> about the vertical axis.</summary>
    public static Quat Yaw(float degrees) => Euler(0f, degrees, 0f);

    /// <summary>
    /// The heading of a rotation in degrees, in (-180, 180]: the angle about the vertical from +z to the horizontal part
    /// of its forward direction, positive to the right; from its right direction when it looks straight up or down.
    /// </summary>
    public static float Heading(Quat q)
    {
        Vec3 f = Vec3.Transform(Vec3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z > 1e-8f) return MathF.Atan2(f.X, f.Z) * RadToDeg;
        Vec3 r = Vec3.Transform(Vec3.UnitX, q);
        return MathF.Atan2(-r.Z, r.X) * RadToDeg;
    }

    /// <summary>Euler angles in degrees, each in [0, 360), that give back <paramref name="q"/>.</summary>
    public static Vec3 ToEuler(Quat q)
    {
        q = Normalized(q);
        // R = Ry * Rx * Rz. Row 1, column 2 of R is -sin(x).
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (sinX >= 0.99999f || sinX <= -0.99999f)
        {
            // Looking straight up or down: roll and yaw share one axis; put it all in yaw.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            z = 0f;
            // With z = 0 the right vector is Ry * (1, 0, 0) = (cos y, 0, -sin y).
            Vec3 right = Vec3.Transform(Vec3.UnitX, q);
            y = MathF.Atan2(-right.Z, right.X);
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vec3(Wrap360(x * RadToDeg), Wrap360(y * RadToDeg), Wrap360(z * RadToDeg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        if (r >= 360f) r -= 360f;
        return r;
    }

    /// <summary>The shortest-arc rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quat FromTo(Vec3 from, Vec3 to)
    {
        Vec3 u = Normalize(from);
        Vec3 v = Normalize(to);
        if (IsZero(u) || IsZero(v)) return Quat.Identity;
        float d = Vec3.Dot(u, v);
        if (d >= 1f - 1e-6f) return Quat.Identity;
        if (d <= -1f + 1e-6f)
        {
            // Opposite directions: half a turn about any axis perpendicular to u.
            Vec3 axis = Vec3.Cross(Vec3.UnitX, u);
            if (axis.LengthSquared() < 1e-6f) axis = Vec3.Cross(Vec3.UnitY, u);
            axis = Vec3.Normalize(axis);
            return new Quat(axis, 0f);
        }
        Vec3 c = Vec3.Cross(u, v);
        var q = new Quat(c.X, c.Y, c.Z, 1f + d);
        return Quat.Normalize(q);
    }

    /// <summary>Spherical interpolation from a to b; k is clamped to [0, 1].</summary>
    public static Quat Slerp(Quat a, Quat b, float k) => Quat.Slerp(a, b, Math.Clamp(k, 0f, 1f));

    /// <summary>
    /// Component-wise blend of a and b followed by normalisation; k is clamped to [0, 1]. The blend takes the
    /// signs of a and b as they are, so it can go the long way round: a door opening past 180° relies on that.
    /// </summary>
    public static Quat Nlerp(Quat a, Quat b, float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        var q = new Quat(
            a.X + (b.X - a.X) * k,
            a.Y + (b.Y - a.Y) * k,
            a.Z + (b.Z - a.Z) * k,
            a.W + (b.W - a.W) * k);
        return Normalized(q);
    }

    /// <summary>
    /// <see cref="Nlerp"/> the short way: b's sign is flipped first when it lies in the other hemisphere from a.
    /// For blending between samples of one moving attitude, whose quaternions may change sign from one to the next.
    /// </summary>
    public static Quat NlerpShortWay(Quat a, Quat b, float k) => Nlerp(a, Quat.Dot(a, b) < 0f ? Quat.Negate(b) : b, k);

    /// <summary>Whether two rotations count as equal: dot product above 0.999999.</summary>
    public static bool Approximately(Quat a, Quat b) => Quat.Dot(a, b) > EqualityDot;

    /// <summary>The angle between two rotations in degrees: 2 acos(min(|dot|, 1)).</summary>
    public static float Angle(Quat a, Quat b)
    {
        float d = MathF.Min(MathF.Abs(Quat.Dot(a, b)), 1f);
        return 2f * MathF.Acos(d) * RadToDeg;
    }

    /// <summary>Whether the vector's squared length is below the zero tolerance.</summary>
    public static bool IsZero(Vec3 v) => v.LengthSquared() < ZeroSquaredLength;

    /// <summary>The vector scaled to unit length, or zero when its length is not above 1e-5.</summary>
    public static Vec3 Normalize(Vec3 v)
    {
        float len = v.Length();
        return len > UnitLengthEpsilon ? v / len : Vec3.Zero;
    }

    /// <summary>The quaternion scaled to unit length; identity when it has no length.</summary>
    public static Quat Normalized(Quat q)
    {
        float len = q.Length();
        return len > 1e-12f ? Quat.Multiply(q, 1f / len) : Quat.Identity;
    }

    /// <summary>The inverse (conjugate) of a unit rotation.</summary>
    public static Quat Inverse(Quat q) => Quat.Conjugate(q);

    /// <summary>v turned by q.</summary>
    public static Vec3 Turn(Quat q, Vec3 v) => Vec3.Transform(v, q);
}
