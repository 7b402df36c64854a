using System.Diagnostics.CodeAnalysis;
using FlashCap;
using Walkthrough.Core.Logging;
using Walkthrough.Platform.Devices;

namespace Walkthrough.Desktop.Devices;

/// <summary>
/// A real webcam through FlashCap. Frames arrive on FlashCap's worker thread, are decoded there into a back
/// buffer and handed to the main thread when the feed takes its frame. Only uncompressed formats are used; the
/// size closest to the requested one (at least as large when there is one) is chosen.
/// </summary>
public sealed class WebcamSource : ICameraSource
{
    private readonly CaptureDeviceDescriptor descriptor;

    private WebcamSource(CaptureDeviceDescriptor descriptor, string name)
    {
        this.descriptor = descriptor;
        Name = name;
    }

    public string Name { get; }

    /// <summary>Adds every webcam present to the camera devices; with none, adds nothing. Enumeration failures are logged once.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "webcams are looked for once, at start")]
    public static int AddPresent(CameraDevices cameras, Log log)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        ArgumentNullException.ThrowIfNull(log);
        int added = 0;
        try
        {
            foreach (CaptureDeviceDescriptor d in new CaptureDevices().EnumerateDescriptors())
            {
                if (d.Characteristics.Length == 0) continue;
                string name = d.Name;
                for (int n = 2; cameras.Devices.Any(c => c.Name == name); n++) name = $"{d.Name} ({n})";
                cameras.AddSource(new WebcamSource(d, name));
                added++;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"Webcams could not be listed ({e.Message}); only the simulated cameras are available.");
        }
        return added;
    }

    public ICameraStream Open(int requestedWidth, int requestedHeight) => new Stream(this, requestedWidth, requestedHeight);

    private VideoCharacteristics? Choose(int w, int h)
    {
        VideoCharacteristics? best = null;
        long bestScore = long.MaxValue;
        foreach (VideoCharacteristics c in descriptor.Characteristics)
        {
            if (c.IsCompression || c.PixelFormat is PixelFormats.JPEG or PixelFormats.PNG or PixelFormats.Unknown) continue;
            bool covers = c.Width >= w && c.Height >= h;
            long score = (covers ? 0 : 1L << 40) + Math.Abs((long)c.Width * c.Height - (long)w * h);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    private sealed class Stream(WebcamSource source, int requestedWidth, int requestedHeight) : ICameraStream
    {
        private readonly object gate = new();
        private CaptureDevice? device;
        private Rgba32[] back = Array.Empty<Rgba32>();
        private int backWidth;
        private int backHeight;
        private bool fresh;

        public bool TryStart(out string? error)
        {
            error = null;
            VideoCharacteristics? c = source.Choose(requestedWidth, requestedHeight);
            if (c == null)
            {
                error = "it offers only compressed formats";
                return false;
            }
            try
            {
                device ??= source.descriptor.OpenAsync(c, OnFrame).GetAwaiter().GetResult();
                device.StartAsync().GetAwaiter().GetResult();
                return true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error = e.Message;
                Close();
                return false;
            }
        }

        public void Stop()
        {
            try
            {
                device?.StopAsync().GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A device that cannot stop is closed; it opens again on the next start.
                Close();
            }
        }

        public bool TryTakeFrame(double time, ref Rgba32[] pixels, out int width, out int height)
        {
            lock (gate)
            {
                width = backWidth;
                height = backHeight;
                if (!fresh) return false;
                fresh = false;
                int n = backWidth * backHeight;
                if (pixels.Length < n) pixels = new Rgba32[n];
                back.AsSpan(0, n).CopyTo(pixels);
                return true;
            }
        }

        // FlashCap's worker thread.
        private void OnFrame(PixelBufferScope scope)
        {
            ArraySegment<byte> image = scope.Buffer.ReferImage();
            lock (gate)
            {
                if (BmpImage.TryDecode(image, ref back, out int w, out int h))
                {
                    backWidth = w;
                    backHeight = h;
                    fresh = true;
                }
            }
        }

        private void Close()
        {
            try
            {
                device?.Dispose();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Closing a device that already failed; the failure itself was reported when it happened.
            }
            device = null;
        }
    }
}
