using Walkthrough.Desktop;
using Walkthrough.Tests.Models;
using Walkthrough.Tests.Opening;

namespace Walkthrough.Tests.Desktop;

/// <summary>
/// <c>open FILE</c> with models and outputs that used to crash it or destroy files: each ends in one line and the exit
/// code of a bad value, and no output is ever written over the model, a file it read or a saved scene.
/// </summary>
public sealed class OpenRefusalTests : IDisposable
{
    private readonly ModelFiles files = new();

    public void Dispose() => files.Dispose();

    private static (int Code, string Error) RunInProcess(params string[] args)
    {
        var error = new StringWriter();
        int code = Program.Run(args, new StringWriter(), error);
        return (code, error.ToString());
    }

    private string Room(string name = "room.obj") => files.Write(name, BuildingModels.Obj(BuildingModels.RoomWithCeiling()));

    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData(1e20f, 3)]
    [InlineData(1e30f, 1)]
    public void Open_NodesScaledPastAnySize_OneLineAndCode2(float scale, int count)
    {
        string model = files.Write("huge.gltf", HostileModels.ScaledChain(scale, count));
        (int code, string output) = WindowRun.RunWithoutDisplay("open", model, "--headless", "--frames", "2");
        Assert.Equal(2, code);
        string line = Assert.Single(Lines(output));
        Assert.Contains("huge.gltf", line);
        Assert.Contains("ModelLimits.MaxCoordinate", line);
        Assert.DoesNotContain("--scale 0", line);
    }

    [Theory]
    [InlineData("1000000", "SceneLimits.MaxScale")]
    [InlineData("1e-30", "SceneLimits.MinScale")]
    [InlineData("100000", "SceneLimits.MaxMagnitude")]
    public void Open_ScaleThatTakesTheModelPastTheSceneLimits_OneLineAndCode2(string scale, string setting)
    {
        (int code, string output) = WindowRun.RunWithoutDisplay("open", Room(), "--scale", scale, "--headless", "--frames", "2");
        Assert.Equal(2, code);
        string line = Assert.Single(Lines(output));
        Assert.StartsWith("Bad value: ", line);
        Assert.Contains(setting, line);
        Assert.DoesNotContain(".json", line);
    }

    [Fact]
    public void Open_SmallScaleWithinTheLimits_IsKeptAsGivenNotRoundedToNothing()
    {
        string dump = Path.Combine(files.Folder, "dump.json");
        (int code, string error) = RunInProcess("open", Room(), "--scale", "0.00001", "--headless", "--frames", "2", "--dump", dump);
        Assert.True(code == 0, error);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        System.Text.Json.JsonElement model = doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == "Model");
        Assert.All(model.GetProperty("scale").EnumerateArray(), s => Assert.Equal(1e-5, s.GetDouble(), 9));
    }

    [Theory]
    [InlineData("--dump")]
    [InlineData("--screenshot")]
    public void Open_OutputOntoTheModel_RefusedAndTheModelKept(string option)
    {
        string model = Room();
        string before = File.ReadAllText(model);
        string[] run = option == "--dump" ? ["--headless", "--frames", "2"] : ["--frames", "2"];
        (int code, string error) = RunInProcess(["open", model, .. run, option, model]);
        Assert.Equal(2, code);
        Assert.Contains(option, error);
        Assert.Equal(before, File.ReadAllText(model));
    }

    private string TexturedRoom()
    {
        files.Write("tex.png", Convert.FromBase64String(ModelFiles.PngBase64));
        files.Write("flat.mtl", "newmtl Wall\nKd 0.8 0.2 0.2\nmap_Kd tex.png\n");
        return files.Write("flat.obj", "mtllib flat.mtl\nusemtl Wall\n" + BuildingModels.Obj(BuildingModels.RoomWithCeiling()));
    }

    [Theory]
    [InlineData("flat.mtl")]
    [InlineData("tex.png")]
    public void Open_DumpOntoAFileTheModelRead_RefusedAndTheFileKept(string name)
    {
        string model = TexturedRoom();
        string target = Path.Combine(files.Folder, name);
        byte[] before = File.ReadAllBytes(target);
        (int code, string error) = RunInProcess("open", model, "--headless", "--frames", "2", "--dump", target);
        Assert.Equal(2, code);
        Assert.Contains("--dump", error);
        Assert.Contains("a file the model read", error);
        Assert.Equal(before, File.ReadAllBytes(target));
    }

    [WindowFact]
    public void Open_ScreenshotOntoTheModelsTexture_RefusedAndTheImageKept()
    {
        string model = TexturedRoom();
        string texture = Path.Combine(files.Folder, "tex.png");
        byte[] before = File.ReadAllBytes(texture);
        (int code, string output) = WindowRun.Run("open", model, "--frames", "2", "--screenshot", texture);
        Assert.Equal(2, code);
        Assert.Contains("a file the model read", output);
        Assert.Equal(before, File.ReadAllBytes(texture));
    }

    [Fact]
    public void Run_DumpIntoTheUserSceneFolder_RefusedAndTheSavedSceneKept()
    {
        string folder = Path.Combine(files.Folder, "user scenes");
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__UserScenesFolder"] = folder };
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, "open", Room(), "--headless", "--frames", "2", "--save-scene", "mine");
        Assert.True(code == 0, output);
        string saved = Path.Combine(folder, "mine.json");
        string before = File.ReadAllText(saved);
        (code, output) = WindowRun.RunWithoutDisplay(environment, "open", Room(), "--headless", "--frames", "2", "--dump", saved);
        Assert.Equal(2, code);
        Assert.Contains("user scene folder", output);
        Assert.Equal(before, File.ReadAllText(saved));
    }
}
