using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Display;

/// <summary>
/// A view into the scene from its object's world pose, looking along local +z with local +y up. Viewport points
/// run from (0, 0) at the bottom left to (1, 1) at the top right; screen points are pixels with the origin at the
/// top left and y down (as the mouse reports them), over the screen or, in stereo, over one eye image.
/// </summary>
public sealed class Camera : Component
{
    private float? aspect;

    /// <summary>Vertical field of view, degrees (in the viewer mode the lenses' field is drawn instead: <see cref="ViewFieldOfView"/>).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The vertical field of view, degrees, the camera is drawn with and casts rays with now (<see cref="DisplayService.FieldOfViewOf"/>).</summary>
    public float ViewFieldOfView => Runtime.Display.FieldOfViewOf(this);

    /// <summary>Distance of the near clip plane, metres.</summary>
    public float NearClip { get; set; } = 0.05f;

    /// <summary>Distance of the far clip plane, metres.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>Which eye images the camera renders to in stereo.</summary>
    public StereoTargetEye StereoTargetEye { get; set; } = StereoTargetEye.Both;

    /// <summary>Width over height of the image; follows the display's until set, and again after <see cref="ResetAspect"/>.</summary>
    public float Aspect
    {
        get => aspect ?? Runtime.Display.ViewAspect;
        set => aspect = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An aspect ratio is a positive number.");
    }

    /// <summary>Whether the aspect was set and no longer follows the display.</summary>
    public bool HasOwnAspect => aspect.HasValue;

    /// <summary>Makes the aspect follow the display's again (the eye image in stereo, else the screen).</summary>
    public void ResetAspect() => aspect = null;

    /// <summary>The ray from the near plane through a viewport point ((0.5, 0.5, z) is the centre; z is ignored).</summary>
    public Ray ViewportPointToRay(Vec3 viewportPoint) => ViewportRay(viewportPoint.X, viewportPoint.Y, Transform.Position, Aspect);

    /// <summary>The ray through a screen point in pixels (origin top left, y down) over this camera's pixel area.</summary>
    public Ray ScreenPointToRay(Vector2 pixels)
    {
        Runtime.Display.GetViewPixelSize(out int w, out int h);
        return ViewportRay(pixels.X / w, 1f - pixels.Y / h, Transform.Position, Aspect);
    }

    /// <summary>
    /// The ray through a point in eye-image pixels (origin top left, y down) from one eye: the left eye sits half the
    /// eye separation to the camera's left, the right eye to its right; <see cref="StereoTargetEye.Both"/> and
    /// <see cref="StereoTargetEye.None"/> use the camera's own position.
    /// </summary>
    public Ray EyePointToRay(Vector2 pixels, StereoTargetEye eye)
    {
        DisplayService d = Runtime.Display;
        int w = Math.Max(1, d.EyeTextureWidth), h = Math.Max(1, d.EyeTextureHeight);
        return ViewportRay(pixels.X / w, 1f - pixels.Y / h, EyePosition(eye), aspect ?? (float)w / h);
    }

    /// <summary>World position of one eye (see <see cref="EyePointToRay"/>).</summary>
    public Vec3 EyePosition(StereoTargetEye eye)
    {
        float half = Runtime.Display.EyeSeparation * 0.5f;
        return eye switch
        {
            StereoTargetEye.Left => Transform.Position - Transform.Right * half,
            StereoTargetEye.Right => Transform.Position + Transform.Right * half,
            _ => Transform.Position,
        };
    }

    /// <summary>World to view (left-handed, looking along +z), for row vectors as System.Numerics uses them.</summary>
    public Matrix4x4 ViewMatrix => ViewMatrixFrom(Transform.Position);

    /// <summary>Left-handed perspective projection for this camera's field of view, aspect and clip planes.</summary>
    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(ViewFieldOfView * Rotation.DegToRad, Aspect, NearClip, FarClip);

    private Matrix4x4 ViewMatrixFrom(Vec3 eye) => Matrix4x4.CreateLookToLeftHanded(eye, Transform.Forward, Transform.Up);

    private Ray ViewportRay(float u, float v, Vec3 origin, float aspectRatio)
    {
        float tanHalf = MathF.Tan(ViewFieldOfView * 0.5f * Rotation.DegToRad);
        var local = new Vec3((2f * u - 1f) * tanHalf * aspectRatio, (2f * v - 1f) * tanHalf, 1f);
        Vec3 dir = Vec3.Normalize(Vec3.Transform(local, Transform.Rotation));
        float nearAlongRay = NearClip / Vec3.Dot(dir, Transform.Forward);
        return new Ray(origin + dir * nearAlongRay, dir);
    }
}
