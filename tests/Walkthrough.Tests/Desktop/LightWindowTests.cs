using Walkthrough.Tests.Models;

namespace Walkthrough.Tests.Desktop;

/// <summary>Lights besides the sun, and the ambient light from sky and ground, drawn by the real program.</summary>
public sealed class LightWindowTests : IDisposable
{
    private readonly ModelFiles files = new();

    public void Dispose() => files.Dispose();

    // Seen from 6 m straight above, 1 m of floor is 720 / (2 × 6 × tan 30°) ≈ 104 pixels; world x runs right, z up the screen.
    private const int PixelsPerMetre = 104;

    /// <summary>A white floor in the dark seen from above, with the given objects (JSON) added; screenshot pixels back.</summary>
    private (byte[] Pixels, int Width) Shoot(string settings, string objects)
    {
        files.Write(Path.Combine("scenes", "lit.json"), $$"""
            { "settings": { {{settings}} },
              "objects": [
              { "name": "Main Camera", "tag": "MainCamera", "position": [0, 6, 0], "rotation": [90, 0, 0], "components": [ { "type": "Camera" } ] },
              { "name": "Floor", "components": [ { "type": "Renderer", "Primitive": "Plane", "Color": "#ffffff" } ] }
              {{objects}}
            ] }
            """);
        string shot = Path.Combine(files.Folder, "shot.png");
        (int code, string output) = WindowRun.Run("lit", "--scenes-folder", Path.Combine(files.Folder, "scenes"), "--display", "plain", "--frames", "5", "--screenshot", shot);
        Assert.True(code == 0, output);
        (byte[] pixels, int width, _) = PngReader.Read(shot);
        return (pixels, width);
    }

    private static (int R, int G, int B) At(byte[] pixels, int width, float x, float z)
    {
        int px = 640 + (int)(x * PixelsPerMetre), py = 360 - (int)(z * PixelsPerMetre);
        int i = (py * width + px) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    private const string Dark = "\"AmbientColor\": \"#101010\", \"LightColor\": \"#000000\", \"BackgroundColor\": \"#000000\"";

    [WindowFact]
    public void Window_PointAndSpotLightsInTheDark_LightTheFloorUnderThemOnly()
    {
        (byte[] p, int w) = Shoot(Dark, """
            , { "name": "Bulb", "position": [-2, 1, 0], "components": [ { "type": "Light", "Type": "Point", "Color": "#ff8040", "Intensity": 1.5, "Range": 4 } ] }
            , { "name": "Spot", "position": [2, 3, 0], "rotation": [90, 0, 0], "components": [ { "type": "Light", "Type": "Spot", "Color": "#4080ff", "Intensity": 9, "InnerConeAngle": 10, "OuterConeAngle": 15 } ] }
            , { "name": "Off", "position": [0, 1, 2], "components": [ { "type": "Light", "enabled": false, "Color": "#ffffff", "Intensity": 5 } ] }
            """);
        (int r, int g, int b) = At(p, w, -2f, 0f);
        Assert.True(r > 200 && g > 80 && b < g, $"under the bulb: {r},{g},{b}");
        (r, g, b) = At(p, w, 2f, 0f);
        Assert.True(b > 200 && b > r * 2, $"under the spot: {r},{g},{b}");
        // Past the spot's cone (3 m × tan 15° ≈ 0.8 m), past the bulb's range, and under the light that is switched off: dark.
        foreach ((float x, float z) in new[] { (2f, 1.2f), (2f, -1.2f), (-2f, -3.3f), (0f, 2f) })
        {
            (r, g, b) = At(p, w, x, z);
            Assert.True(r < 40 && g < 40 && b < 40, $"at ({x}, {z}): {r},{g},{b}");
        }
    }

    [WindowFact]
    public void Window_NoLightsAndEvenAmbient_LooksAsSunAndAmbientAlone()
    {
        // Ambient 0.25 and a sun of 0.5 straight down on a white floor: 0.75 of white everywhere, as before lights existed.
        (byte[] p, int w) = Shoot("\"AmbientColor\": \"#404040\", \"LightColor\": \"#808080\", \"LightDirection\": [0, -1, 0]", "");
        foreach ((float x, float z) in new[] { (0f, 0f), (-3f, -2f), (3f, 2f) })
        {
            (int r, int g, int b) = At(p, w, x, z);
            Assert.InRange(r, 188, 194);
            Assert.Equal(r, g);
            Assert.Equal(r, b);
        }
    }

    [WindowFact]
    public void Window_GroundAmbient_LightsFacesByWhichWayTheyFace()
    {
        // Sky ambient red, ground ambient blue, no sun: the floor faces up and gets the sky's; a box's side, half of each.
        (byte[] p, int w) = Shoot("\"AmbientColor\": \"#ff0000\", \"AmbientGroundColor\": \"#0000ff\", \"LightColor\": \"#000000\", \"BackgroundColor\": \"#000000\"",
            """, { "name": "Ramp", "position": [2, 1, 0], "rotation": [0, 0, 45], "scale": [2, 0.1, 2], "components": [ { "type": "Renderer", "Primitive": "Cube", "Color": "#ffffff" } ] }""");
        (int r, int g, int b) = At(p, w, -2f, 0f);
        Assert.True(r > 240 && g < 10 && b < 10, $"the floor: {r},{g},{b}");
        // The box's top is tilted 45° from up: more sky than ground, but some of both.
        (r, g, b) = At(p, w, 2f, 0f);
        Assert.True(r > 180 && b > 20 && r > b, $"the tilted top: {r},{g},{b}");
    }
}
