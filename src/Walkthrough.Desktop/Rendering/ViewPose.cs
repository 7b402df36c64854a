using Walkthrough.Platform.Display;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// Where the scene is seen from this frame: the main camera's world pose and lens (degrees, metres) and its aspect
/// (width over height of each image it is drawn into: the screen, or one eye image in stereo; 0 or less means the
/// image's own).
/// </summary>
public readonly record struct ViewPose(Vec3 Position, Quat Rotation, float FieldOfView, float NearClip, float FarClip, float Aspect = 0f)
{
    /// <summary>The view of a camera now: its world pose, the field it is drawn with (<see cref="Camera.ViewFieldOfView"/>: the lenses' in the viewer mode), its clip planes and <see cref="Camera.Aspect"/>.</summary>
    public static ViewPose Of(Camera camera) =>
        new(camera.Transform.Position, camera.Transform.Rotation, camera.ViewFieldOfView, camera.NearClip, camera.FarClip, camera.Aspect);

    /// <summary>The aspect to draw an image of <paramref name="width"/> × <paramref name="height"/> pixels with.</summary>
    public float AspectFor(int width, int height) => Aspect > 0f ? Aspect : (float)Math.Max(1, width) / Math.Max(1, height);
}
