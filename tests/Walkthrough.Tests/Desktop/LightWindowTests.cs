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

    /// <summary>A 3 × 3 m glTF square facing the camera, black, glowing by <paramref name="factor"/> (and the 2 × 2 test image when <paramref name="image"/>).</summary>
    private string GlowingSquare(string factor, bool image)
    {
        var square = new ModelFiles.GltfMesh(
            [new(-1.5f, -1.5f, 0f), new(1.5f, -1.5f, 0f), new(1.5f, 1.5f, 0f), new(-1.5f, 1.5f, 0f)],
            [System.Numerics.Vector3.UnitZ, System.Numerics.Vector3.UnitZ, System.Numerics.Vector3.UnitZ, System.Numerics.Vector3.UnitZ],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)], [0, 1, 2, 0, 2, 3]);
        var root = System.Text.Json.Nodes.JsonNode.Parse(ModelFiles.Gltf([new ModelFiles.GltfNode("Screen", Mesh: 0)], [square], colorFactor: "[0,0,0,1]"))!.AsObject();
        var material = root["materials"]![0]!.AsObject();
        material["emissiveFactor"] = System.Text.Json.Nodes.JsonNode.Parse(factor);
        if (image)
        {
            material["emissiveTexture"] = new System.Text.Json.Nodes.JsonObject { ["index"] = 0 };
            root["textures"] = System.Text.Json.Nodes.JsonNode.Parse("""[{"source":0}]""");
            root["images"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["uri"] = "data:image/png;base64," + ModelFiles.PngBase64 });
        }
        files.Write(Path.Combine("assets", "screen.gltf"), root.ToJsonString());
        return Path.Combine(files.Folder, "assets");
    }

    [WindowTheory]
    [InlineData("plain")]
    [InlineData("batched")]
    public void Window_EmissiveSurfaceInTheDark_GlowsInItsOwnColour(string how)
    {
        string assets = GlowingSquare("[1, 0.5, 0.25]", image: false);
        // Seen from 2.5 m straight on; a still object is merged into a batch after its first frames.
        (byte[] p, int w) = ShootModel(assets, how == "batched" ? 60 : 3);
        (int r, int g, int b) = Pixel(p, w, 640 + 60, 360 + 60);
        Assert.InRange(r, 245, 255);
        Assert.InRange(g, 120, 136);
        Assert.InRange(b, 56, 72);
        (r, g, b) = Pixel(p, w, 40, 700);
        Assert.True(r < 20 && g < 20 && b < 20, $"beside the square: {r},{g},{b}");
    }

    [WindowFact]
    public void Window_EmissiveImage_GlowsWithTheImage()
    {
        // The 2 × 2 image: red top left, green top right, blue bottom left, white bottom right; looked at in the middle of each texel.
        (byte[] p, int w) = ShootModel(GlowingSquare("[1, 1, 1]", image: true), 3);
        foreach ((int dx, int dy, int er, int eg, int eb) in new[] { (-187, -187, 255, 0, 0), (187, -187, 0, 255, 0), (-187, 187, 0, 0, 255), (187, 187, 255, 255, 255) })
        {
            (int r, int g, int b) = Pixel(p, w, 640 + dx, 360 + dy);
            Assert.True(Math.Abs(r - er) < 40 && Math.Abs(g - eg) < 40 && Math.Abs(b - eb) < 40, $"at ({dx}, {dy}): {r},{g},{b}, expected {er},{eg},{eb}");
        }
    }

    private (byte[] Pixels, int Width) ShootModel(string assets, int frames)
    {
        files.Write(Path.Combine("scenes", "glow.json"), $$"""
            { "settings": { {{Dark}} },
              "objects": [
              { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -2.5], "components": [ { "type": "Camera" } ] },
              { "name": "Screen", "components": [ { "type": "Renderer", "Model": "screen.gltf" } ] }
            ] }
            """);
        string shot = Path.Combine(files.Folder, "glow.png");
        (int code, string output) = WindowRun.Run("glow", "--scenes-folder", Path.Combine(files.Folder, "scenes"), "--assets-folder", assets, "--display", "plain", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("screen.gltf", output);
        (byte[] pixels, int width, _) = PngReader.Read(shot);
        return (pixels, width);
    }

    private static (int R, int G, int B) Pixel(byte[] pixels, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }
}
