namespace Walkthrough.Platform.Devices;

/// <summary>
/// A camera device a test drives: every stream delivers the image given to <see cref="Deliver"/> once, at the size
/// given there (whatever size was requested). <see cref="FailToStart"/> makes starting fail.
/// </summary>
public sealed class ScriptedCamera : ICameraSource
{
    private Rgba32[] image = Array.Empty<Rgba32>();
    private int width;
    private int height;
    private long version;

    /// <summary>A scripted device with this name.</summary>
    public ScriptedCamera(string name) => Name = name;

    /// <summary>The device name streams are opened by.</summary>
    public string Name { get; }

    /// <summary>When set, streams fail to start with this reason.</summary>
    public string? FailToStart { get; set; }

    /// <summary>The sizes streams were opened with, in order.</summary>
    public List<(int Width, int Height)> Requests { get; } = new();

    /// <summary>Makes this the newest image (row by row, top row first); each stream takes it once.</summary>
    public void Deliver(int imageWidth, int imageHeight, ReadOnlySpan<Rgba32> pixels)
    {
        if (imageWidth <= 0 || imageHeight <= 0 || pixels.Length != imageWidth * imageHeight)
            throw new ArgumentException($"An image of {imageWidth} × {imageHeight} needs that many pixels, not {pixels.Length}.", nameof(pixels));
        image = pixels.ToArray();
        width = imageWidth;
        height = imageHeight;
        version++;
    }

    /// <summary>Delivers an image of one colour.</summary>
    public void DeliverSolid(int imageWidth, int imageHeight, Rgba32 colour)
    {
        var p = new Rgba32[imageWidth * imageHeight];
        Array.Fill(p, colour);
        Deliver(imageWidth, imageHeight, p);
    }

    /// <summary>A stream of the delivered images; the requested size is recorded in <see cref="Requests"/> and otherwise ignored.</summary>
    public ICameraStream Open(int requestedWidth, int requestedHeight)
    {
        Requests.Add((requestedWidth, requestedHeight));
        return new Stream(this);
    }

    private sealed class Stream(ScriptedCamera camera) : ICameraStream
    {
        private long seen;

        public bool TryStart(out string? error)
        {
            error = camera.FailToStart;
            return error == null;
        }

        public void Stop()
        {
        }

        public bool TryTakeFrame(double time, ref Rgba32[] pixels, out int w, out int h)
        {
            w = camera.width;
            h = camera.height;
            if (seen == camera.version) return false;
            seen = camera.version;
            if (pixels.Length < camera.image.Length) pixels = new Rgba32[camera.image.Length];
            camera.image.AsSpan().CopyTo(pixels);
            return true;
        }
    }
}
