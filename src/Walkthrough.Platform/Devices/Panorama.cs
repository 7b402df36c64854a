namespace Walkthrough.Platform.Devices;

/// <summary>
/// A 360° image in equirectangular layout: column 0 looks along world −z turning right through +x, the middle
/// column looks along +z (north); row 0 looks straight up, the last row straight down.
/// </summary>
public sealed class Panorama
{
    private readonly Rgba32[] pixels;

    /// <summary>A panorama of the given pixels (row by row, Width × Height).</summary>
    public Panorama(int width, int height, Rgba32[] pixels)
    {
        if (width < 2 || height < 2 || pixels.Length != width * height)
            throw new ArgumentException($"A panorama of {width} × {height} needs that many pixels, not {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    /// <summary>Columns, pixels; they span 360° of heading.</summary>
    public int Width { get; }
    /// <summary>Rows, pixels; they span 180° from straight up to straight down.</summary>
    public int Height { get; }

    /// <summary>The colour seen along a world direction (need not be unit length).</summary>
    public Rgba32 Sample(Vec3 direction)
    {
        float len = direction.Length();
        if (!(len > 1e-6f)) return pixels[0];
        float yaw = MathF.Atan2(direction.X, direction.Z);
        float elevation = MathF.Asin(Math.Clamp(direction.Y / len, -1f, 1f));
        int x = (int)((yaw / (2f * MathF.PI) + 0.5f) * Width);
        int y = (int)((0.5f - elevation / MathF.PI) * Height);
        x = ((x % Width) + Width) % Width;
        y = Math.Clamp(y, 0, Height - 1);
        return pixels[y * Width + x];
    }

    /// <summary>
    /// A generated room seen from its middle at eye height: four walls of different colours with wooden panels,
    /// a door, windows and pictures, a tiled floor and a ceiling with a lamp, so that turning shows distinct things.
    /// </summary>
    public static Panorama CreateRoom(int width = 1024, int height = 512)
    {
        var p = new Rgba32[width * height];
        for (int y = 0; y < height; y++)
        {
            float elevation = (0.5f - (y + 0.5f) / height) * MathF.PI;
            for (int x = 0; x < width; x++)
            {
                float yaw = ((x + 0.5f) / width - 0.5f) * 2f * MathF.PI;
                var dir = new Vec3(MathF.Cos(elevation) * MathF.Sin(yaw), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Cos(yaw));
                p[y * width + x] = RoomColour(dir);
            }
        }
        return new Panorama(width, height, p);
    }

    // A room 6 m × 6 m × 3 m; the eye is in its middle at 1.6 m.
    private static Rgba32 RoomColour(Vec3 d)
    {
        const float half = 3f, eye = 1.6f, ceiling = 3f;
        float tWall = float.PositiveInfinity;
        int wall = -1;
        if (MathF.Abs(d.X) > 1e-6f && half / MathF.Abs(d.X) < tWall) { tWall = half / MathF.Abs(d.X); wall = d.X > 0 ? 1 : 3; }
        if (MathF.Abs(d.Z) > 1e-6f && half / MathF.Abs(d.Z) < tWall) { tWall = half / MathF.Abs(d.Z); wall = d.Z > 0 ? 0 : 2; }
        float tFloor = d.Y < 0 ? eye / -d.Y : float.PositiveInfinity;
        float tCeil = d.Y > 0 ? (ceiling - eye) / d.Y : float.PositiveInfinity;
        if (tFloor < tWall)
        {
            Vec3 h = d * tFloor;
            bool dark = ((int)MathF.Floor(h.X / 0.5f) + (int)MathF.Floor(h.Z / 0.5f)) % 2 == 0;
            return dark ? new Rgba32(96, 70, 48) : new Rgba32(170, 130, 90);
        }
        if (tCeil < tWall)
        {
            Vec3 h = d * tCeil;
            return h.X * h.X + h.Z * h.Z < 0.16f ? new Rgba32(255, 250, 220) : new Rgba32(235, 235, 230);
        }
        Vec3 w = d * tWall;
        float along = wall switch { 0 => w.X, 1 => -w.Z, 2 => -w.X, _ => w.Z }; // metres from the wall's middle, left to right
        float up = w.Y + eye;
        if (up < 0.15f) return new Rgba32(60, 45, 35); // skirting board
        switch (wall)
        {
            case 0: // north: a window pair over a blue wall
                if (up is > 1.0f and < 2.3f && MathF.Abs(MathF.Abs(along) - 1.2f) < 0.6f)
                    return MathF.Abs(MathF.Abs(along) - 1.2f) < 0.04f || MathF.Abs(up - 1.65f) < 0.04f ? new Rgba32(250, 250, 250) : new Rgba32(150, 200, 240);
                return Panel(along, new Rgba32(70, 90, 160));
            case 1: // east: a door and a picture
                if (along is > -1.9f and < -0.9f && up < 2.1f) return MathF.Abs(along + 1.05f) < 0.05f && MathF.Abs(up - 1.0f) < 0.05f ? new Rgba32(230, 200, 60) : new Rgba32(120, 70, 30);
                if (along is > 0.4f and < 1.8f && up is > 1.1f and < 2.0f) return Stripes(along, up, new Rgba32(200, 60, 50), new Rgba32(240, 200, 80));
                return Panel(along, new Rgba32(190, 170, 120));
            case 2: // south: a bookshelf
                if (MathF.Abs(along) < 1.6f && up < 2.2f)
                {
                    int shelf = (int)(up / 0.44f);
                    int book = (int)MathF.Floor((along + 1.6f) / 0.12f);
                    if (MathF.Abs(up - shelf * 0.44f) < 0.03f) return new Rgba32(80, 50, 30);
                    return ((book * 7 + shelf * 3) % 5) switch
                    {
                        0 => new Rgba32(180, 40, 40),
                        1 => new Rgba32(40, 120, 60),
                        2 => new Rgba32(220, 210, 190),
                        3 => new Rgba32(40, 60, 140),
                        _ => new Rgba32(200, 150, 40),
                    };
                }
                return Panel(along, new Rgba32(120, 150, 110));
            default: // west: a large dark screen and a lamp
                if (MathF.Abs(along) < 1.2f && up is > 0.9f and < 2.1f) return new Rgba32(25, 25, 30);
                if (MathF.Abs(along - 2.1f) < 0.2f && up < 1.7f) return up > 1.35f ? new Rgba32(250, 230, 160) : new Rgba32(50, 50, 50);
                return Panel(along, new Rgba32(200, 120, 140));
        }
    }

    private static Rgba32 Panel(float along, Rgba32 colour)
    {
        float f = along / 0.6f;
        bool seam = MathF.Abs(f - MathF.Round(f)) < 0.04f;
        return seam ? new Rgba32((byte)(colour.R / 2), (byte)(colour.G / 2), (byte)(colour.B / 2)) : colour;
    }

    private static Rgba32 Stripes(float along, float up, Rgba32 a, Rgba32 b) =>
        ((int)MathF.Floor((along + up) / 0.2f) & 1) == 0 ? a : b;
}
