namespace Walkthrough.Platform.Devices;

/// <summary>The device's motion sensors as the runtime sees them in this frame.</summary>
public sealed class MotionSensors
{
    private readonly Runtime runtime;

    internal MotionSensors(Runtime runtime) => this.runtime = runtime;

    /// <summary>Takes this frame's readings from the source.</summary>
    internal void BeginFrame() => _ = runtime;
}
