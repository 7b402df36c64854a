using System.Numerics;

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
}
