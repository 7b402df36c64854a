using Walkthrough.Core;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Tracking;

/// <summary>
/// Makes the corrected camera follow the tracked camera with a dead band: the position every frame, the
/// rotation only at sampling moments (at most one per 0.02 s) and only when a world Euler angle has moved
/// past its threshold against the reference of the last frame before the sampling moment.
/// </summary>
public sealed class BetterRotation : Component
{
    /// <summary>The tracked camera object that is followed.</summary>
    public SceneObject? CameraToCorrect;

    /// <summary>The corrected camera's object that follows.</summary>
    public SceneObject? CorrectedCamera;

    /// <summary>Threshold for the y and z Euler angles, degrees (the x threshold is three times it).</summary>
    public float SensValue = 0.15f;

    /// <summary>Gravity flag given to the corrected camera's rigid body at the start.</summary>
    public bool EnabledGravity;

    /// <summary>Kinematic flag given to that rigid body at the start.</summary>
    public bool EnabledIsKinematic;

    private float t;
    private Vec3 corr;
    private Vec3 calc;
    private Vec3 old;
#pragma warning disable IDE1006 // the names this component publishes
    private float Yvalue;
#pragma warning restore IDE1006
    private Vec3 realresult;

    private RigidBody? body;

    protected override void OnStart()
    {
        Yvalue = SensValue * 3f;
        if (CorrectedCamera == null || CorrectedCamera.IsDestroyed)
        {
            TrackingWarnings.NotSet(this, nameof(CorrectedCamera), "nothing follows the tracked camera");
            return;
        }
        body = CorrectedCamera.AddComponent<RigidBody>();
        Gravi();
        Kinek();
    }

    protected override void OnFrame()
    {
        if (CameraToCorrect == null || CameraToCorrect.IsDestroyed)
        {
            TrackingWarnings.NotSet(this, nameof(CameraToCorrect), "the corrected camera follows nothing");
            return;
        }
        if (CorrectedCamera == null || CorrectedCamera.IsDestroyed)
        {
            TrackingWarnings.NotSet(this, nameof(CorrectedCamera), "nothing follows the tracked camera");
            return;
        }

        t -= Time.FrameTime;
        Vec3 e = CameraToCorrect.Transform.EulerAngles;
        calc = new Vec3(MathF.Abs(e.X) - MathF.Abs(corr.X), MathF.Abs(e.Y) - MathF.Abs(corr.Y), MathF.Abs(e.Z) - MathF.Abs(corr.Z));
        realresult = Vec3.Abs(calc);
        position();
        if (t <= 0f)
        {
            corr = old;
            CorrectedMove();
            t = 0.02f;
        }
        else
        {
            corr = e;
            old = corr;
        }
    }

    private void Gravi() => body!.UseGravity = EnabledGravity;

    private void Kinek() => body!.IsKinematic = EnabledIsKinematic;

#pragma warning disable IDE1006 // the names this component publishes
    private void position() => CorrectedCamera!.Transform.Position = CameraToCorrect!.Transform.Position;
#pragma warning restore IDE1006

    private void CorrectedMove()
    {
        if (realresult.X > Yvalue || realresult.Y > SensValue || realresult.Z > SensValue) refixt();
    }

#pragma warning disable IDE1006 // the names this component publishes
    private void refixt() => CorrectedCamera!.Transform.Rotation = CameraToCorrect!.Transform.Rotation;
#pragma warning restore IDE1006
}
