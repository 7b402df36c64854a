namespace Walkthrough.Desktop.Rendering;

/// <summary>Where the scene is seen from this frame: the main camera's world pose and lens (degrees, metres).</summary>
public readonly record struct ViewPose(Vec3 Position, Quat Rotation, float FieldOfView, float NearClip, float FarClip);
