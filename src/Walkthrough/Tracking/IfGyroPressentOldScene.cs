using Walkthrough.Core;

namespace Walkthrough.Tracking;

/// <summary>
/// Tracking-mode selector for scenes without a corrected camera: like <see cref="IfGyroPresent"/>, but it
/// touches neither cameras nor the gyroscope tracker, which keeps the state it was authored with.
/// </summary>
public sealed class IfGyroPressentOldScene : Component
{
#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>The tracked camera object, carrying AcceleroGyro, GyroRotation and MoveCamera.</summary>
    public SceneObject? acceGyroOff;

    /// <summary>When set, accelerometer mode is chosen even on a device that reports a gyroscope.</summary>
    public bool ForceAccelerometer;

    /// <summary>When set, nothing is selected at scene start.</summary>
    public bool editorcondition;
#pragma warning restore IDE1006

    protected override void OnStart()
    {
        if (!editorcondition) andro();
    }

#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>Chooses between gyroscope mode and accelerometer mode.</summary>
    public void andro() => TrackingSelection.SelectSensors(this, acceGyroOff, ForceAccelerometer, camerasToo: false, correctedCamera: null);

    /// <summary>Selects the mouse camera; only when <see cref="editorcondition"/> is set.</summary>
    public void editor()
    {
        if (editorcondition) TrackingSelection.SelectMouse(this, acceGyroOff, camerasToo: false);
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
