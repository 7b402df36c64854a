namespace Walkthrough.Platform.Devices;

/// <summary>A camera device as the device list shows it.</summary>
public sealed record CameraDeviceInfo(string Name);
