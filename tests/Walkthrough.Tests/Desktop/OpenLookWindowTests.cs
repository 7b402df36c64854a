using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

/// <summary>How opened models look in the real program: a plain OBJ in the palette, a textured glTF in its own materials.</summary>
public sealed class OpenLookWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("walkthrough-look-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Opens a sample with the simulated phone held a little down from the start's heading; the screenshot's pixels.</summary>
    private (byte[] Pixels, int Width) Open(string sample, params string[] more)
    {
        string script = Path.Combine(folder, "look.txt"), shot = Path.Combine(folder, "shot.png");
        File.WriteAllText(script, "0.2 phone 0 12 0\n");
        (int code, string output) = WindowRun.Run(["open", sample, "--tracking", "phone", "--input-script", script, "--frames", "40", "--screenshot", shot, .. more]);
        Assert.True(code == 0, output);
        (byte[] pixels, int width, _) = PngReader.Read(shot);
        return (pixels, width);
    }

    /// <summary>The mean colour over a rectangle of pixels.</summary>
    private static (double R, double G, double B) Mean(byte[] p, int width, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, n++)
            {
                int i = (y * width + x) * 4;
                r += p[i];
                g += p[i + 1];
                b += p[i + 2];
            }
        return (r / n, g / n, b / n);
    }

    [WindowFact]
    public void Open_PlainSample_FloorWallsAndDoorDifferAndNothingIsWhite()
    {
        (byte[] p, int w) = Open(Samples.Flat);
        // From the start, looking a little down: the floor at the bottom, the wall left of the door, the door ahead.
        var floor = Mean(p, w, 60, 690, 520, 715);
        var wall = Mean(p, w, 260, 240, 560, 380);
        var door = Mean(p, w, 680, 300, 800, 500);
        string seen = $"floor {floor}, wall {wall}, door {door}";
        Assert.True(floor.R - floor.B > 25, "the floor is not warm: " + seen);
        Assert.True(Math.Abs(wall.R - wall.B) < 30 && Math.Abs((floor.R - floor.B) - (wall.R - wall.B)) > 25, "the wall does not differ from the floor: " + seen);
        Assert.True(door.R - door.B > 40 && door.R + door.G + door.B < wall.R + wall.G + wall.B - 60, "the door does not stand out from the wall: " + seen);
        Assert.True(wall.R < 235 && wall.G < 235 && wall.B < 235, "the wall is white: " + seen);
    }

    [WindowTheory]
    [InlineData("plain")]
    [InlineData("split")]
    [InlineData("cardboard")]
    public void Open_TexturedSample_ShowsItsTexturesInEveryDisplayMode(string display)
    {
        (byte[] p, int w) = Open(Samples.TexturedHouse, "--display", display);
        // The wood floor's planks, low on the left of the (left eye's) view, beside the waypoint marker: the rows
        // there vary far more than a plain colour would.
        int h = p.Length / 4 / w;
        bool plain = display == "plain";
        int x0 = plain ? w / 10 : w * 8 / 100, x1 = plain ? w * 35 / 100 : w * 22 / 100, y0 = h * (plain ? 85 : 70) / 100, y1 = h * (plain ? 92 : 80) / 100;
        var floor = Mean(p, w, x0, y0, x1, y1);
        Assert.True(floor.R - floor.B > 40, $"the floor is not wood-coloured: {floor}");
        double spread = 0;
        for (int x = x0; x < x1; x++)
        {
            int i = ((y0 + y1) / 2 * w + x) * 4;
            spread += Math.Abs(p[i] - floor.R);
        }
        Assert.True(spread / (x1 - x0) > 6, $"the floor row is flat ({spread / (x1 - x0):0.0}): no texture");
    }
}
