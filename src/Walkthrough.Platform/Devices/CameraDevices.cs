using Walkthrough.Core;
using Walkthrough.Core.Logging;

namespace Walkthrough.Platform.Devices;

/// <summary>
/// The device's cameras: the list of devices the host or a test registered, and feeds opened on them by name.
/// Playing feeds take their newest image at the start of every frame. A feed belongs to the scene that was
/// running when it was opened and stops when that scene is left.
/// </summary>
public sealed class CameraDevices : RuntimeModule
{
    private Scene? scene;
    private readonly List<ICameraSource> sources = new();
    private readonly List<CameraDeviceInfo> devices = new();
    private readonly List<CameraFeed> playing = new();

    /// <summary>Creates the list with no devices; feeds keep their time by <paramref name="time"/> and write to <paramref name="log"/>.</summary>
    public CameraDevices(Time time, Log log)
    {
        Time = time;
        Log = log;
    }

    internal Time Time { get; }
    internal Log Log { get; }

    /// <summary>The camera devices, in the order they were added (index 0 is the first device).</summary>
    public IReadOnlyList<CameraDeviceInfo> Devices => devices;

    /// <summary>Adds a camera device at the end of the list. Names must be unique.</summary>
    public void AddSource(ICameraSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Find(source.Name) != null) throw new ArgumentException($"A camera device named '{source.Name}' is already listed.", nameof(source));
        sources.Add(source);
        devices.Add(new CameraDeviceInfo(source.Name));
    }

    /// <summary>
    /// Opens a feed on the named device asking for a size in pixels; it delivers once started. A missing device
    /// gives a feed that never plays (one log line when it is started).
    /// </summary>
    public CameraFeed Open(string deviceName, int requestedWidth, int requestedHeight)
    {
        ArgumentNullException.ThrowIfNull(deviceName);
        int w = Math.Clamp(requestedWidth, 1, 8192), h = Math.Clamp(requestedHeight, 1, 8192);
        ICameraSource? source = Find(deviceName);
        ICameraStream? stream = source?.Open(w, h);
        return new CameraFeed(this, deviceName, stream, w, h, scene);
    }

    /// <summary>Opens a feed when the device exists; false (and no feed) otherwise.</summary>
    public bool TryOpen(string deviceName, int requestedWidth, int requestedHeight, out CameraFeed? feed)
    {
        feed = Find(deviceName) == null ? null : Open(deviceName, requestedWidth, requestedHeight);
        return feed != null;
    }

    internal void Track(CameraFeed feed)
    {
        if (!playing.Contains(feed)) playing.Add(feed);
    }

    /// <summary>Takes this frame's images from the playing feeds.</summary>
    protected override void BeginFrame()
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            CameraFeed f = playing[i];
            if (!f.IsPlaying)
            {
                playing.RemoveAt(i);
                continue;
            }
            f.BeginFrame();
        }
    }

    /// <summary>The feeds opened from now on belong to <paramref name="scene"/>.</summary>
    protected override void SceneLoading(Scene scene) => this.scene = scene;

    /// <summary>Stops the feeds the scene that was left had opened.</summary>
    protected override void SceneLoaded(Scene scene) => StopFeedsOfOtherScenes(scene);

    private void StopFeedsOfOtherScenes(Scene scene)
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            if (playing[i].Scene == scene) continue;
            playing[i].Stop();
            playing.RemoveAt(i);
        }
    }

    private ICameraSource? Find(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? null : sources[i];
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < sources.Count; i++)
            if (string.Equals(sources[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
