namespace Walkthrough.Platform.Devices;

/// <summary>The device's cameras and their open feeds.</summary>
public sealed class CameraDevices
{
    private readonly Runtime runtime;

    internal CameraDevices(Runtime runtime) => this.runtime = runtime;

    /// <summary>Takes this frame's images from the open feeds.</summary>
    internal void BeginFrame() => _ = runtime;
}
