using Walkthrough.Core;

namespace Walkthrough.Platform.Devices;

/// <summary>
/// A camera feed opened by device name. Once started it takes the newest image at the start of each frame:
/// 32-bit RGBA pixels row by row (top row first), <see cref="Width"/> × <see cref="Height"/>, which is the size
/// the device really delivers (it may differ from the requested one and may change between frames). A feed on a
/// missing device never plays and stays empty.
/// </summary>
public sealed class CameraFeed
{
    private readonly ICameraStream? stream;
    private readonly CameraDevices devices;
    private Rgba32[] pixels = Array.Empty<Rgba32>();
    private bool failed;
    private bool reportedBadImage;

    internal CameraFeed(CameraDevices devices, string deviceName, ICameraStream? stream, int requestedWidth, int requestedHeight, Scene? scene)
    {
        this.devices = devices;
        this.stream = stream;
        DeviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        Scene = scene;
    }

    /// <summary>The device's name.</summary>
    public string DeviceName { get; }

    /// <summary>The width asked for, pixels.</summary>
    public int RequestedWidth { get; }

    /// <summary>The height asked for, pixels.</summary>
    public int RequestedHeight { get; }

    /// <summary>Whether the feed was started and its device is delivering.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Width of the current image in pixels (0 before the first image).</summary>
    public int Width { get; private set; }

    /// <summary>Height of the current image in pixels (0 before the first image).</summary>
    public int Height { get; private set; }

    /// <summary>Whether a new image arrived at the start of this frame.</summary>
    public bool DidUpdateThisFrame { get; private set; }

    /// <summary>The current image, row by row, Width × Height. The buffer is reused: do not keep the span.</summary>
    public ReadOnlySpan<Rgba32> Pixels => pixels.AsSpan(0, Width * Height);

    /// <summary>Whether the feed is on a device that exists.</summary>
    public bool HasDevice => stream != null;

    /// <summary>The scene that was running when the feed was opened (null before the first scene); the feed stops when it is left.</summary>
    internal Scene? Scene { get; }

    /// <summary>Starts the feed; its first image is taken at once when the device has one. A device that cannot start is logged once and the feed stays empty.</summary>
    public void Start()
    {
        if (IsPlaying) return;
        if (stream == null)
        {
            devices.Log.WarningOnce(DeviceName, static name => $"There is no camera device named '{name}'; its feed stays empty.");
            return;
        }
        if (failed) return;
        string? error;
        bool started;
        try
        {
            started = stream.TryStart(out error);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or NotSupportedException)
        {
            started = false;
            error = e.Message;
        }
        if (!started)
        {
            failed = true;
            devices.Log.Warning($"Camera '{DeviceName}' could not start ({error ?? "no reason given"}); its feed stays empty.");
            return;
        }
        IsPlaying = true;
        devices.Track(this);
        Take();
    }

    /// <summary>Stops the feed; the last image stays readable.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        DidUpdateThisFrame = false;
        stream?.Stop();
    }

    internal void BeginFrame()
    {
        DidUpdateThisFrame = false;
        if (IsPlaying) Take();
    }

    private void Take()
    {
        if (!stream!.TryTakeFrame(devices.Time.Now, ref pixels, out int w, out int h)) return;
        if (w <= 0 || h <= 0 || (long)w * h > pixels.Length)
        {
            if (!reportedBadImage) devices.Log.Warning($"Camera '{DeviceName}' delivered an image of {w} × {h} pixels that does not fit its data; such images are dropped.");
            reportedBadImage = true;
            return;
        }
        Width = w;
        Height = h;
        DidUpdateThisFrame = true;
    }

    /// <inheritdoc/>
    public override string ToString() => $"camera feed '{DeviceName}' {Width}×{Height}";
}
