using System.Globalization;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;

namespace Walkthrough.Tracking;

/// <summary>
/// Gyroscope head tracking: each frame the camera's world rotation moves a fraction of the way toward
/// the device attitude, expressed in the world's frame and placed relative to the headings of the
/// device and of the camera taken at the last attaching. Attaching repeats every
/// <see cref="TimeCorrection"/> seconds. The selector switches the gyroscope sensor on. On a phone
/// without a gyroscope it turns nothing while the tilt tracker (<see cref="AcceleroGyro"/>) on its
/// object is switched on. A snap turn turns the camera's reference heading with the view; recentring
/// attaches again with the forward heading as the camera's. While the motion sensors have had no reading from their
/// source (a live phone that has sent nothing yet) the view holds as it is, and the first reading attaches again, so
/// the phone's heading then is the view's.
/// </summary>
public sealed class GyroRotation : Component, ITurnableView
{
    private bool gyroEnabled;

    /// <summary>Fraction of the way from the current rotation to the target covered in one frame (per frame, not per second).</summary>
    public float FilterFactor = 0.2f;

    /// <summary>Seconds between two attachings.</summary>
    public float TimeCorrection = 15f;

    private Quat baseIdentity = Rotation.Euler(90f, 0f, 0f);
    private Quat cameraBase = Quat.Identity;
    private Quat calibration = Quat.Identity;
    private Quat baseOrientation = Rotation.Euler(90f, 0f, 0f);
    private Quat baseOrientationRotationFix = Quat.Identity;
    private Quat referanceRotation = Quat.Identity;
    private float t;
    // Whether the last attaching took the attitude before the source had given a reading: the first one attaches again.
    private bool attachedWithoutReading;
    private AcceleroGyro? tiltTracker;
    // The per-frame "time : …" line, formatted here so that writing it every frame allocates nothing.
    private readonly char[] timeLine = new char[40];

    protected override void OnStart()
    {
        tiltTracker = SceneObject.GetComponent<AcceleroGyro>();
        gyroEnabled = true;
        t = TimeCorrection;
        AttachGyro();
    }

    protected override void OnFrame()
    {
        t -= Time.FrameTime;
        Log.Info(TimeLine());
        if (!(t > 0f))
        {
            t = TimeCorrection;
            AttachGyro();
        }
        if (!gyroEnabled) return;
        // Without a gyroscope the attitude is the accelerometer's tilt. Where the tilt tracker runs on this object
        // too (a selector that leaves this component as authored beside it), the tilt tracker alone sets the view:
        // following the same tilt here as well would pull the view part of the way back every frame.
        if (!SetsTheView) return;
        if (!Runtime.MotionSensors.HasReading)
        {
            attachedWithoutReading = true;
            return;
        }
        if (attachedWithoutReading)
        {
            t = TimeCorrection;
            AttachGyro();
        }

        Quat a = Runtime.MotionSensors.Attitude;
        if (!float.IsFinite(a.X + a.Y + a.Z + a.W))
        {
            Log.WarningOnce(this, static c => $"GyroRotation on '{c.SceneObject.Path}': the gyroscope reported an attitude that is not a number; the view keeps its rotation until it reports a real one.");
            return;
        }
        Quat c = ConvertRotation(referanceRotation * a);
        Quat target = cameraBase * (c * GetRotFix());
        Transform.Rotation = Rotation.Slerp(Transform.Rotation, target, FilterFactor);
    }

    /// <summary>Whether this tracker sets the view: not on a phone without a gyroscope while the tilt tracker on its object runs.</summary>
    private bool SetsTheView => Runtime.MotionSensors.GyroscopePresent || tiltTracker is not { IsDestroyed: false, Enabled: true };

    /// <inheritdoc/>
    public SceneObject? TurnedObject => SceneObject;

    /// <summary>The view was turned about the vertical: the camera's reference heading turns with it, so the target does too.</summary>
    public void Turned(float degrees) => cameraBase = Rotation.Normalized(Rotation.Yaw(degrees) * cameraBase);

    /// <summary>
    /// Attaches again with <paramref name="forwardHeading"/> as the camera's reference heading, so the phone's heading
    /// now is forward, and puts the view on its target at once (level when the motion sensors levelled the phone).
    /// </summary>
    public void Recentre(float forwardHeading)
    {
        Quat a = Runtime.MotionSensors.Attitude;
        if (!float.IsFinite(a.X + a.Y + a.Z + a.W)) return;
        ResetBaseOrientation();
        UpdateCalibration(true);
        cameraBase = Rotation.Yaw(forwardHeading);
        RecalculateReferenceRotation();
        if (SetsTheView) Transform.Rotation = cameraBase * (ConvertRotation(referanceRotation * a) * GetRotFix());
    }

    private void AttachGyro()
    {
        attachedWithoutReading = !Runtime.MotionSensors.HasReading;
        ResetBaseOrientation();
        UpdateCalibration(true);
        UpdateCameraBaseRotation(true);
        RecalculateReferenceRotation();
    }

#pragma warning disable IDE0051 // a named operation of the component, kept though nothing calls it
    /// <summary>Stops the rotation updates; the countdown and re-attaching go on. Nothing calls it.</summary>
    private void DetachGyro() => gyroEnabled = false;
#pragma warning restore IDE0051

    private void ResetBaseOrientation()
    {
        baseOrientationRotationFix = GetRotFix();
        baseOrientation = baseOrientationRotationFix * baseIdentity;
    }

    private void UpdateCalibration(bool onlyHorizontal)
    {
        Quat a = Runtime.MotionSensors.Attitude;
        if (!onlyHorizontal)
        {
            calibration = a;
            return;
        }
        Vec3 v = Vec3.Transform(new Vec3(0f, 0f, -1f), a);
        var h = new Vec3(v.X, v.Y, 0f);
        calibration = Rotation.IsZero(h)
            ? Quat.Identity
            : Rotation.FromTo(Vec3.Transform(Vec3.UnitY, baseOrientationRotationFix), h);
    }

    private void UpdateCameraBaseRotation(bool onlyHorizontal)
    {
        if (!onlyHorizontal)
        {
            cameraBase = Transform.Rotation;
            return;
        }
        Vec3 f = Transform.Forward;
        var h = new Vec3(f.X, 0f, f.Z);
        cameraBase = Rotation.IsZero(h) ? Quat.Identity : Rotation.FromTo(Vec3.UnitZ, h);
    }

    private void RecalculateReferenceRotation() =>
        referanceRotation = Quat.Conjugate(baseOrientation) * Quat.Conjugate(calibration);

    /// <summary>The device's right-handed attitude expressed in the world's left-handed frame.</summary>
    internal static Quat ConvertRotation(Quat q) => new(q.X, q.Y, -q.Z, -q.W);

    /// <summary>The rotation fix for the screen orientation; always identity.</summary>
    private static Quat GetRotFix() => Quat.Identity;

    /// <summary>"time : " and the recalibration countdown, as string interpolation would write it.</summary>
    private ReadOnlySpan<char> TimeLine()
    {
        const string prefix = "time : ";
        prefix.CopyTo(timeLine);
        t.TryFormat(timeLine.AsSpan(prefix.Length), out int written, default, CultureInfo.InvariantCulture);
        return timeLine.AsSpan(0, prefix.Length + written);
    }

#pragma warning disable IDE1006 // the names this component publishes
#pragma warning disable IDE0051 // a named operation of the component, kept though nothing calls it
    /// <summary>Restarts the countdown to the next attaching. Nothing calls it.</summary>
    private void timer() => t = TimeCorrection;
#pragma warning restore IDE0051
#pragma warning restore IDE1006
}
