using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;

namespace Walkthrough.Tracking;

/// <summary>
/// What the two tracking-mode selectors share: the selection itself (gyroscope, accelerometer or mouse camera), its
/// log lines and the guarded switch of one component. <see cref="IfGyroPresent"/> also handles the cameras and the
/// gyroscope tracker; <see cref="IfGyroPressentOldScene"/> leaves them as authored.
/// </summary>
internal static class TrackingSelection
{
    private const string GyroscopeMessage = " selected : accelerogyro disabled, gyrorotation enabled";
    private const string AccelerometerMessage = " selected : accelerogyro enabled, gyrorotation disabled";
    private const string MouseMessage = "disabled sensor rotations, mouse rotation enabled";

    /// <summary>
    /// Gyroscope mode when the device reports a gyroscope and <paramref name="forceAccelerometer"/> is clear, else
    /// accelerometer mode, on the tracked camera object. With <paramref name="camerasToo"/> the gyroscope mode also
    /// deactivates <paramref name="correctedCamera"/> and switches on the tracked object's camera, and each mode sets
    /// the gyroscope tracker; without it those stay as authored.
    /// </summary>
    public static void SelectSensors(Component selector, SceneObject? tracked, bool forceAccelerometer, bool camerasToo, SceneObject? correctedCamera)
    {
        if (selector.Runtime.MotionSensors.GyroscopePresent && !forceAccelerometer)
        {
            selector.Log.Info(GyroscopeMessage);
            if (camerasToo)
            {
                if (correctedCamera != null) correctedCamera.SetActive(false);
                else TrackingWarnings.NotSet(selector, nameof(IfGyroPresent.correctedcam), "no corrected camera is deactivated");
                Switch<Camera>(selector, tracked, true);
            }
            selector.Runtime.MotionSensors.GyroscopeEnabled = true;
            Switch<AcceleroGyro>(selector, tracked, false);
            if (camerasToo) Switch<GyroRotation>(selector, tracked, true);
            Switch<MoveCamera>(selector, tracked, false);
        }
        else
        {
            selector.Log.Info(AccelerometerMessage);
            Switch<AcceleroGyro>(selector, tracked, true);
            if (camerasToo) Switch<GyroRotation>(selector, tracked, false);
            Switch<MoveCamera>(selector, tracked, false);
        }
    }

    /// <summary>The mouse camera on the tracked camera object: the accelerometer tracker off, the mouse camera on and, with <paramref name="camerasToo"/>, the gyroscope tracker off.</summary>
    public static void SelectMouse(Component selector, SceneObject? tracked, bool camerasToo)
    {
        selector.Log.Info(MouseMessage);
        Switch<AcceleroGyro>(selector, tracked, false);
        Switch<MoveCamera>(selector, tracked, true);
        if (camerasToo) Switch<GyroRotation>(selector, tracked, false);
    }

    /// <summary>Switches the T of the tracked camera object on or off; warns once and skips when the object or the component is missing.</summary>
    private static void Switch<T>(Component selector, SceneObject? tracked, bool on) where T : Component
    {
        if (tracked == null || tracked.IsDestroyed)
        {
            TrackingWarnings.NotSet(selector, "acceGyroOff", "no view controller is switched on or off");
            return;
        }
        T? c = tracked.GetComponent<T>();
        if (c == null)
        {
            TrackingWarnings.Lacks(selector, "acceGyroOff", tracked, typeof(T).Name, $"it is not switched {(on ? "on" : "off")}");
            return;
        }
        c.Enabled = on;
    }
}
