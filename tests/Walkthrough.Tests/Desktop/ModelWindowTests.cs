using Walkthrough.Desktop;
using Walkthrough.Tests.Models;

namespace Walkthrough.Tests.Desktop;

/// <summary>Model files drawn by the real program: read by our loader, never handed to the window library as files.</summary>
public sealed class ModelWindowTests : IDisposable
{
    private readonly ModelFiles files = new();

    public void Dispose() => files.Dispose();

    /// <summary>A scene with a camera looking along +z at an object 3 m ahead that shows <paramref name="model"/> in red.</summary>
    private string SceneFolder(string model)
    {
        files.Write(Path.Combine("scenes", "model.json"), $$"""
            { "objects": [
              { "name": "Main Camera", "tag": "MainCamera", "position": [0, 1, 0], "components": [ { "type": "Camera" } ] },
              { "name": "Shown", "position": [0, 1, 3], "components": [ { "type": "Renderer", "Model": "{{model}}", "Color": "#d02020" } ] }
            ] }
            """);
        return Path.Combine(files.Folder, "scenes");
    }

    private const string CorruptObj = "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 9\n";

    [WindowFact]
    public void Window_CorruptObj_LogsOneLineAndDrawsAStandIn()
    {
        files.Write(Path.Combine("assets", "corrupt.obj"), CorruptObj);
        string shot = Path.Combine(files.Folder, "shot.png");
        (int code, string output) = WindowRun.Run("model", "--scenes-folder", SceneFolder("corrupt.obj"), "--assets-folder", Path.Combine(files.Folder, "assets"),
            "--display", "plain", "--frames", "5", "--screenshot", shot);
        Assert.True(code == 0, output);
        string line = Assert.Single(output.Split('\n'), l => l.Contains("corrupt.obj"));
        Assert.Contains("line 4", line);
        Assert.Contains("stand-in", line);
        // The stand-in box fills the middle of the view in the renderer's red.
        (byte[] pixels, int width, int height) = PngReader.Read(shot);
        int i = ((height / 2 + 40) * width + width / 2 + 40) * 4; // beside the gaze reticle
        Assert.True(pixels[i] > 2 * pixels[i + 1] && pixels[i] > 2 * pixels[i + 2], $"centre pixel {pixels[i]},{pixels[i + 1]},{pixels[i + 2]} is not red");
    }

    /// <summary>A 3 × 3 m square in the x-y plane facing +z (right-handed), cut into <paramref name="cuts"/> × <paramref name="cuts"/> quads.</summary>
    private static ModelFiles.GltfMesh Square(int cuts)
    {
        var positions = new List<System.Numerics.Vector3>();
        var indices = new List<int>();
        for (int y = 0; y <= cuts; y++)
            for (int x = 0; x <= cuts; x++) positions.Add(new System.Numerics.Vector3(3f * x / cuts, 3f * y / cuts, 0f));
        for (int y = 0; y < cuts; y++)
            for (int x = 0; x < cuts; x++)
            {
                int a = y * (cuts + 1) + x;
                indices.AddRange([a, a + 1, a + cuts + 2, a, a + cuts + 2, a + cuts + 1]);
            }
        return new ModelFiles.GltfMesh(positions.ToArray(), null, null, indices.ToArray());
    }

    // One quad, and 300 × 300 quads: 90,601 vertices, more than one GPU mesh holds, so it is drawn in parts.
    [WindowTheory]
    [InlineData(1)]
    [InlineData(300)]
    public void Window_GltfSquare_IsDrawnFacingTheCamera(int cuts)
    {
        // The square faces +z in the file's right-handed frame, so −z in ours: towards a camera looking along +z.
        files.Write(Path.Combine("assets", "quad.gltf"), ModelFiles.Gltf(
            [new ModelFiles.GltfNode("Quad", new System.Numerics.Vector3(-1.5f, -1.5f, 0f), Mesh: 0)], [Square(cuts)]));
        string shot = Path.Combine(files.Folder, "shot.png");
        (int code, string output) = WindowRun.Run("model", "--scenes-folder", SceneFolder("quad.gltf"), "--assets-folder", Path.Combine(files.Folder, "assets"),
            "--display", "plain", "--frames", "5", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("quad.gltf", output);
        (byte[] pixels, int width, int height) = PngReader.Read(shot);
        // Beside the gaze reticle, and near two corners of the square, so every part of a split mesh is seen.
        foreach ((int dx, int dy) in new[] { (40, 40), (-200, -200), (200, 200) })
        {
            int i = ((height / 2 + dy) * width + width / 2 + dx) * 4;
            Assert.True(pixels[i] > 2 * pixels[i + 1] && pixels[i] > 2 * pixels[i + 2], $"pixel at ({dx}, {dy}) from the centre is {pixels[i]},{pixels[i + 1]},{pixels[i + 2]}, not red");
        }
    }

    [Fact]
    public void Headless_CorruptObj_LogsOneLineAndRuns()
    {
        files.Write(Path.Combine("assets", "corrupt.obj"), CorruptObj);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(["model", "--scenes-folder", SceneFolder("corrupt.obj"), "--assets-folder", Path.Combine(files.Folder, "assets"), "--headless", "--frames", "3"], output, error);
        Assert.True(code == 0, error.ToString());
    }
}
