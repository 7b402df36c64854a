using System.Numerics;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// The one place where the left-handed world (x right, y up, z forward) meets the right-handed
/// renderer (OpenGL: x right, y up, z towards the viewer). A world point maps to GL by mirroring z.
/// A model matrix is conjugated by that mirror (S·M·S): the result keeps its handedness, so
/// triangle winding is unchanged and back-face culling stays correct. Mesh data on the GPU is GL-local:
/// the built-in meshes are made so, and model meshes (read in the world's frame) are mirrored into it as they
/// are uploaded (<see cref="GlMeshUpload"/>).
/// Matrices come out in Raylib's column-vector layout, ready for DrawMesh.
/// </summary>
public static class WorldToGl
{
    private static readonly Matrix4x4 mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A world point or direction in GL coordinates.</summary>
    public static Vector3 Point(Vec3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>The GL model matrix (Raylib layout) for an object's local-to-world matrix.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(mirror * localToWorld * mirror);

    /// <summary>A Raylib camera looking from a world pose.</summary>
    public static Raylib_cs.Camera3D Camera(Vec3 position, Quat rotation, float verticalFovDegrees)
    {
        Vec3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vec3 up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Raylib_cs.Camera3D
        {
            Position = Point(position),
            Target = Point(position + forward),
            Up = Point(up),
            FovY = verticalFovDegrees,
            Projection = Raylib_cs.CameraProjection.Perspective,
        };
    }

    /// <summary>
    /// The GL perspective projection (Raylib layout, depth −1 to 1) for a vertical field of view in degrees, an aspect
    /// (width over height) and the clip planes: what Raylib's 3D mode builds, but with the given aspect instead of the
    /// render target's.
    /// </summary>
    public static Matrix4x4 Projection(float verticalFovDegrees, float aspect, float near, float far)
    {
        float yScale = 1f / MathF.Tan(verticalFovDegrees * 0.5f * Rotation.DegToRad);
        return new Matrix4x4(
            yScale / aspect, 0f, 0f, 0f,
            0f, yScale, 0f, 0f,
            0f, 0f, -(far + near) / (far - near), -2f * far * near / (far - near),
            0f, 0f, -1f, 0f);
    }

    /// <summary>
    /// Where a GL point lands in a view of <paramref name="width"/> × <paramref name="height"/> pixels (origin top left)
    /// seen through <paramref name="camera"/> with <paramref name="aspect"/>; the point must lie in front of the camera.
    /// </summary>
    public static Vector2 ViewPixel(in Raylib_cs.Camera3D camera, float aspect, Vector3 glPoint, int width, int height)
    {
        Vector3 forward = Vector3.Normalize(camera.Target - camera.Position);
        Vector3 right = Vector3.Normalize(Vector3.Cross(forward, camera.Up));
        Vector3 up = Vector3.Cross(right, forward);
        Vector3 d = glPoint - camera.Position;
        float depth = Vector3.Dot(d, forward);
        float tanHalf = MathF.Tan(camera.FovY * 0.5f * Rotation.DegToRad);
        float x = Vector3.Dot(d, right) / (depth * tanHalf * aspect);
        float y = Vector3.Dot(d, up) / (depth * tanHalf);
        return new Vector2((x + 1f) * 0.5f * width, (1f - y) * 0.5f * height);
    }
}
