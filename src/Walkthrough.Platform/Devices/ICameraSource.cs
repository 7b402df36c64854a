namespace Walkthrough.Platform.Devices;

/// <summary>A camera device the host or a test provides: a name and streams opened on it.</summary>
public interface ICameraSource
{
    /// <summary>The device's name as the device list shows it.</summary>
    string Name { get; }

    /// <summary>A new, not yet started stream asking for about this size in pixels (the device may deliver another).</summary>
    ICameraStream Open(int requestedWidth, int requestedHeight);
}
