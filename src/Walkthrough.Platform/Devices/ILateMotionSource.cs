namespace Walkthrough.Platform.Devices;

/// <summary>
/// A motion source whose readings come in late and in batches (a phone over the network). Each frame the motion
/// sensors take its newest reading for the view (<see cref="IMotionSource.TryRead"/> at the frame's time), and read
/// their settled timeline (<see cref="MotionSensors.SettledTime"/>, what the step detector and the jump rule read)
/// only as far as the source says its readings are final, so those see every reading in time order.
/// </summary>
public interface ILateMotionSource : IMotionSource
{
    /// <summary>
    /// Takes what came in since the previous frame; called at the start of every frame before any read, on the main
    /// thread, with the frame's time on the source's clock. Returns the time up to which its readings are final:
    /// nothing that comes in later changes what it reads at or before that time. Must not allocate.
    /// </summary>
    double BeginFrame(double time);
}
