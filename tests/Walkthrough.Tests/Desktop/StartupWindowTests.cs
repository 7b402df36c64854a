using Walkthrough.Tests.Models;

namespace Walkthrough.Tests.Desktop;

/// <summary>The start of the real program: the scene to start in loads while the window opens.</summary>
public sealed class StartupWindowTests : IDisposable
{
    private readonly ModelFiles files = new();

    public void Dispose() => files.Dispose();

    [WindowFact]
    public void Run_StartSceneThatDoesNotLoad_FailsWithTheRuntimesLineAlone()
    {
        files.Write(Path.Combine("scenes", "broken.json"), """{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        (int code, string output) = WindowRun.Run("broken", "--scenes-folder", Path.Combine(files.Folder, "scenes"), "--frames", "2");
        Assert.True(code == 1, output);
        Assert.Contains("Scene 'broken' was not loaded", output);
        Assert.Contains("unknown component type 'NoSuchThing'", output);
        Assert.DoesNotContain("Unhandled", output);
        Assert.DoesNotContain("Exception", output);
    }

    [WindowFact]
    public void Run_PatternOnTheFloor_IsOnTheFirstFrame()
    {
        // A white floor in wood, seen from straight above: planks run across the picture, rings and seams along it.
        files.Write(Path.Combine("scenes", "wood.json"), """
            { "settings": { "AmbientColor": "#ffffff", "LightColor": "#000000", "BackgroundColor": "#000000" },
              "objects": [
              { "name": "Main Camera", "tag": "MainCamera", "position": [0, 3, 0], "rotation": [90, 0, 0], "components": [ { "type": "Camera" } ] },
              { "name": "Floor", "scale": [4, 1, 4], "components": [ { "type": "Renderer", "Primitive": "Plane", "Color": "#ffffff", "Texture": "wood" } ] }
            ] }
            """);
        string shot = Path.Combine(files.Folder, "shot.png");
        (int code, string output) = WindowRun.Run("wood", "--scenes-folder", Path.Combine(files.Folder, "scenes"), "--display", "plain", "--frames", "1", "--screenshot", shot);
        Assert.True(code == 0, output);
        (byte[] pixels, int width, _) = PngReader.Read(shot);

        // Down the middle column: wood's warm hue everywhere, and its rings and seams make light and dark rows.
        int darkest = 255, lightest = 0;
        for (int y = 200; y < 520; y++)
        {
            int i = (y * width + width / 2) * 4;
            (int r, int g, int b) = (pixels[i], pixels[i + 1], pixels[i + 2]);
            Assert.True(r > g && g > b, $"row {y}: ({r}, {g}, {b}) is not wood's hue");
            darkest = Math.Min(darkest, r);
            lightest = Math.Max(lightest, r);
        }
        Assert.True(lightest - darkest > 40, $"red runs only from {darkest} to {lightest}: no pattern");
    }
}
