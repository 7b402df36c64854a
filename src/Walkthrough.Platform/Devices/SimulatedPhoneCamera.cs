using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Devices;

/// <summary>
/// The simulated phone's camera: it sees a 360° panorama of a room in the direction the phone looks (its
/// heading, pitch and roll), at the size requested, a new image <see cref="FramesPerSecond"/> times per second.
/// Turning the phone to the right moves the image to the left. The back camera looks along the view, the front
/// camera the other way with a mirrored image.
/// </summary>
public sealed class SimulatedPhoneCamera : ICameraSource
{
    private readonly SimulatedPhone phone;
    private Panorama? panorama;

    /// <summary>A camera of <paramref name="phone"/> named <paramref name="name"/>; the room panorama is made on first use unless given.</summary>
    public SimulatedPhoneCamera(SimulatedPhone phone, string name = "Simulated back camera", bool front = false, Panorama? panorama = null)
    {
        ArgumentNullException.ThrowIfNull(phone);
        this.phone = phone;
        this.panorama = panorama;
        Name = name;
        Front = front;
    }

    /// <summary>The device name streams are opened by.</summary>
    public string Name { get; }

    /// <summary>Whether this is the front (user-facing, mirrored) camera.</summary>
    public bool Front { get; }

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Images per second the camera delivers.</summary>
    public float FramesPerSecond { get; set; } = 30f;

    /// <summary>The panorama the camera sees.</summary>
    public Panorama Panorama => panorama ??= Panorama.CreateRoom();

    /// <summary>A stream of images of the requested size in pixels, as the phone now looks.</summary>
    public ICameraStream Open(int requestedWidth, int requestedHeight) => new Stream(this, requestedWidth, requestedHeight);

    private sealed class Stream : ICameraStream
    {
        private readonly SimulatedPhoneCamera camera;
        private readonly int width;
        private readonly int height;
        private Vec3[] rays = Array.Empty<Vec3>();
        private double nextFrameAt = double.NegativeInfinity;
        private bool running;

        public Stream(SimulatedPhoneCamera camera, int width, int height)
        {
            this.camera = camera;
            this.width = width;
            this.height = height;
        }

        public bool TryStart(out string? error)
        {
            error = null;
            running = true;
            nextFrameAt = double.NegativeInfinity;
            if (rays.Length == 0) BuildRays();
            return true;
        }

        public void Stop() => running = false;

        public bool TryTakeFrame(double time, ref Rgba32[] pixels, out int w, out int h)
        {
            w = width;
            h = height;
            if (!running || time < nextFrameAt - 1e-9) return false;
            double interval = camera.FramesPerSecond > 0f ? 1.0 / camera.FramesPerSecond : 0.0;
            nextFrameAt = double.IsNegativeInfinity(nextFrameAt) || nextFrameAt + interval < time ? time + interval : nextFrameAt + interval;
            if (pixels.Length < width * height) pixels = new Rgba32[width * height];
            SimulatedPhone p = camera.phone;
            Quat view = Rotation.Euler(p.Pitch, p.Heading, p.Roll);
            if (camera.Front) view *= Rotation.Yaw(180f);
            Panorama pano = camera.Panorama;
            for (int i = 0; i < rays.Length; i++) pixels[i] = pano.Sample(Vec3.Transform(rays[i], view));
            return true;
        }

        private void BuildRays()
        {
            rays = new Vec3[width * height];
            float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * Rotation.DegToRad);
            float aspect = (float)width / height;
            for (int y = 0; y < height; y++)
            {
                float v = 1f - 2f * (y + 0.5f) / height;
                for (int x = 0; x < width; x++)
                {
                    float u = 2f * (x + 0.5f) / width - 1f;
                    if (camera.Front) u = -u;
                    rays[y * width + x] = new Vec3(u * tanHalf * aspect, v * tanHalf, 1f);
                }
            }
        }
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
