using Walkthrough.Platform;
using Walkthrough.Platform.Mathematics;

namespace Walkthrough.Desktop.Hosting;

/// <summary>Turns the main camera's object with the mouse (yaw about world up, pitch about its own right axis, pitch kept within ±85°).</summary>
public sealed class HostMouseLook
{
    private SceneObject? target;
    private float yaw, pitch;

    /// <summary>Degrees per pixel.</summary>
    public float Sensitivity { get; set; } = 0.15f;

    /// <summary>Applies this frame's mouse movement (pixels, y down) to <paramref name="camera"/>.</summary>
    public void Apply(SceneObject? camera, System.Numerics.Vector2 mouseDelta)
    {
        if (camera == null) return;
        if (!ReferenceEquals(camera, target))
        {
            target = camera;
            Vec3 e = camera.Transform.EulerAngles;
            yaw = e.Y;
            pitch = e.X > 180f ? e.X - 360f : e.X;
        }
        if (mouseDelta.X == 0f && mouseDelta.Y == 0f) return;
        yaw = (yaw + mouseDelta.X * Sensitivity) % 360f;
        pitch = Math.Clamp(pitch + mouseDelta.Y * Sensitivity, -85f, 85f);
        camera.Transform.Rotation = Rotation.Euler(pitch, yaw, 0f);
    }
}
