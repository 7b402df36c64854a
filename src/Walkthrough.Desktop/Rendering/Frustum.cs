using System.Numerics;
using Raylib_cs;

namespace Walkthrough.Desktop.Rendering;

/// <summary>The six planes of a camera's view volume in GL coordinates, for culling boxes that cannot be seen.</summary>
public readonly struct Frustum
{
    private readonly Plane left, right, bottom, top, near, far;

    /// <summary>The view volume of a GL camera with the given aspect (width / height) and clip distances, as Raylib's 3D mode sets it up.</summary>
    public Frustum(in Camera3D camera, float aspect, float nearClip, float farClip)
    {
        Matrix4x4 view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);
        Matrix4x4 projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180f, Math.Max(aspect, 1e-6f), nearClip, farClip);
        Matrix4x4 m = view * projection;
        // Planes of a row-vector view-projection whose clip depth runs from 0 to w (System.Numerics' convention).
        left = Plane.Normalize(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        right = Plane.Normalize(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        bottom = Plane.Normalize(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        top = Plane.Normalize(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        near = Plane.Normalize(new Plane(m.M13, m.M23, m.M33, m.M43));
        far = Plane.Normalize(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    /// <summary>Whether any part of the box from <paramref name="min"/> to <paramref name="max"/> (GL coordinates) may be in view.</summary>
    public bool MayContain(Vector3 min, Vector3 max) =>
        Inside(left, min, max) && Inside(right, min, max) && Inside(bottom, min, max) && Inside(top, min, max) && Inside(near, min, max) && Inside(far, min, max);

    /// <summary>Whether any part of a box given in an object's frame (the world's handedness) may be in view once placed by <paramref name="localToWorld"/>.</summary>
    public bool MayContain(Vec3 localMin, Vec3 localMax, in Matrix4x4 localToWorld)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) == 0 ? localMin.X : localMax.X, (i & 2) == 0 ? localMin.Y : localMax.Y, (i & 4) == 0 ? localMin.Z : localMax.Z);
            Vector3 gl = WorldToGl.Point(Vector3.Transform(corner, localToWorld));
            min = Vector3.Min(min, gl);
            max = Vector3.Max(max, gl);
        }
        return MayContain(min, max);
    }

    /// <summary>Whether the box's corner furthest along the plane's normal is on the inner side.</summary>
    private static bool Inside(in Plane p, Vector3 min, Vector3 max)
    {
        Vector3 n = p.Normal;
        var corner = new Vector3(n.X >= 0 ? max.X : min.X, n.Y >= 0 ? max.Y : min.Y, n.Z >= 0 ? max.Z : min.Z);
        return Vector3.Dot(n, corner) + p.D >= 0f;
    }
}
