using Walkthrough.Core;

namespace Walkthrough.Tracking;

/// <summary>
/// Tracking-mode selector for scenes with a corrected camera: at scene start it switches on gyroscope
/// tracking when the device reports a gyroscope (deactivating the corrected camera and switching on the
/// tracked camera's own camera), or accelerometer-and-camera tracking otherwise or when forced.
/// </summary>
public sealed class IfGyroPresent : Component
{
#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>The tracked camera object, carrying a camera, AcceleroGyro, GyroRotation and MoveCamera.</summary>
    public SceneObject? acceGyroOff;

    /// <summary>The corrected camera's object, deactivated in gyroscope mode.</summary>
    public SceneObject? correctedcam;

    /// <summary>When set, nothing is selected at scene start.</summary>
    public bool editorcondition;
#pragma warning restore IDE1006

    /// <summary>When set, accelerometer mode is chosen even on a device that reports a gyroscope.</summary>
    public bool ForceAccelerometer;

    protected override void OnStart()
    {
        if (!editorcondition) andro();
    }

#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>Chooses between gyroscope mode and accelerometer mode.</summary>
    public void andro() => TrackingSelection.SelectSensors(this, acceGyroOff, ForceAccelerometer, camerasToo: true, correctedcam);

    /// <summary>Selects the mouse camera; only when <see cref="editorcondition"/> is set.</summary>
    public void editor()
    {
        if (editorcondition) TrackingSelection.SelectMouse(this, acceGyroOff, camerasToo: true);
    }

    /// <summary>The same as the start step: selects unless <see cref="editorcondition"/> is set.</summary>
    public void checksII()
    {
        if (!editorcondition) andro();
    }

    /// <summary>Does nothing.</summary>
    public void checks()
    {
    }
#pragma warning restore IDE1006
}
