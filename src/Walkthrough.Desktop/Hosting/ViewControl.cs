namespace Walkthrough.Desktop.Hosting;

/// <summary>What turns the main camera's object now, as the status line tells it.</summary>
public enum ViewControl
{
    /// <summary>There is no main camera ("none").</summary>
    None,

    /// <summary>The gyroscope tracker ("gyroscope").</summary>
    Gyroscope,

    /// <summary>The gyroscope tracker fed by an accelerometer only: tilt, no heading ("accelerometer tilt").</summary>
    AccelerometerTilt,

    /// <summary>The accelerometer with the phone camera's image ("accelerometer and camera").</summary>
    AccelerometerAndCamera,

    /// <summary>The corrected camera that follows the tracked one ("corrected camera").</summary>
    CorrectedCamera,

    /// <summary>A mouse camera ("mouse camera").</summary>
    MouseCamera,

    /// <summary>Nothing: the view stays as the scene placed it ("fixed view").</summary>
    FixedView,
}
