namespace Walkthrough.Platform.Devices;

/// <summary>One open stream of a camera device, read by its <see cref="CameraFeed"/> on the main thread.</summary>
public interface ICameraStream
{
    /// <summary>Starts capturing; false with a reason when the device cannot start (the feed then stays empty).</summary>
    bool TryStart(out string? error);

    /// <summary>Stops capturing; the stream may be started again.</summary>
    void Stop();

    /// <summary>
    /// Copies the newest frame since the last call into <paramref name="pixels"/> (grown when too small; row by row,
    /// top row first) and gives its size; false when no new frame came. <paramref name="time"/> is game seconds.
    /// Called once per frame; must not allocate in steady state.
    /// </summary>
    bool TryTakeFrame(double time, ref Rgba32[] pixels, out int width, out int height);
}
