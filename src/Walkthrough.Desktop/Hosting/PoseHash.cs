using System.Globalization;
using Walkthrough.Core;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// A 64-bit hash (FNV-1a) of where everything in a scene is: every live object's path, both active flags, and its
/// world position, rotation (quaternion) and scale, each number rounded to 5 decimal places as the dump writes
/// them, so two runs that took the same input can be told the same or not by one short text.
/// </summary>
public static class PoseHash
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>The hash of <paramref name="scene"/>'s objects as they are now, in scene order.</summary>
    public static ulong Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ulong hash = OffsetBasis;
        foreach (SceneObject o in scene.AllObjects())
        {
            string path = o.Path;
            hash = Add(hash, path.Length);
            foreach (char c in path) hash = Add(hash, (ushort)c, 2);
            hash = Add(hash, (o.ActiveInHierarchy ? 1 : 0) | (o.ActiveSelf ? 2 : 0), 1);
            Transform t = o.Transform;
            Vec3 p = t.Position, s = t.LossyScale;
            Quat r = t.Rotation;
            hash = Add(Add(Add(hash, p.X), p.Y), p.Z);
            hash = Add(Add(Add(Add(hash, r.X), r.Y), r.Z), r.W);
            hash = Add(Add(Add(hash, s.X), s.Y), s.Z);
        }
        return hash;
    }

    /// <summary>A hash as 16 lower-case hex digits.</summary>
    public static string Text(ulong hash) => hash.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>
    /// A number rounded to 5 places (the last bits a different maths library may give fall away), with -0 taken
    /// as 0 and every NaN as one NaN.
    /// </summary>
    private static ulong Add(ulong hash, float v)
    {
        double rounded = float.IsNaN(v) ? double.NaN : Math.Round(v, 5);
        if (rounded == 0) rounded = 0;
        return Add(hash, BitConverter.DoubleToInt64Bits(rounded));
    }

    private static ulong Add(ulong hash, long value, int bytes = 8)
    {
        for (int i = 0; i < bytes; i++)
        {
            hash ^= (byte)(value >> (8 * i));
            hash *= Prime;
        }
        return hash;
    }
}
