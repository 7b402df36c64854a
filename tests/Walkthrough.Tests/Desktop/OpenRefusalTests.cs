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

    [Fact]
    public void Open_ModelLimitsFromTheEnvironment_AreTheOnesTheLoadKeeps()
    {
        string model = files.Write("tower.gltf", HostileModels.Chain(5));
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__ModelLimits__MaxNodeDepth"] = "3" };
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, "open", model, "--headless", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("more than 3 deep", output);
        Assert.Contains("ModelLimits.MaxNodeDepth", output);
    }

    [Theory]
    [InlineData("OpenModel")]
    [InlineData("SaveScene")]
    public void Run_CommandLineOnlyValueFromTheEnvironment_IsNoSetting(string name)
    {
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__" + name] = Room() };
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, "menu", "--headless", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains($"there is no setting '{name}'", output);
    }

    [Fact]
    public void Run_InputScriptLargerThanItsLimit_OneLineNamingTheSetting()
    {
        string script = files.Write("long.txt", new string('#', 2 * 1024 * 1024));
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__InputScriptMaxMegabytes"] = "1" };
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, "menu", "--headless", "--frames", "1", "--input-script", script);
        Assert.Equal(2, code);
        string line = Assert.Single(Lines(output));
        Assert.Contains("InputScriptMaxMegabytes", line);
    }

    [Fact]
    public void Run_SavedSceneWhoseModelIsNestedTensOfThousandsDeep_OneLineNamingTheDepthSettingInsteadOfACrash()
    {
        string folder = Path.Combine(files.Folder, "user scenes");
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__UserScenesFolder"] = folder };
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, "open", Room(), "--headless", "--frames", "2", "--save-scene", "mine");
        Assert.True(code == 0, output);
        string saved = Path.Combine(folder, "mine.json");
        var scene = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(saved))!.AsObject();
        File.WriteAllText(Path.Combine(folder, "deep.gltf"), HostileModels.Chain(50_000));
        scene["_model"]!["path"] = "deep.gltf";
        File.WriteAllText(saved, scene.ToJsonString());
        (code, output) = WindowRun.RunWithoutDisplay(environment, "mine", "--headless", "--frames", "2");
        Assert.Equal(1, code);
        string line = Assert.Single(Lines(output));
        Assert.Contains("deep.gltf", line);
        Assert.Contains("ModelLimits.MaxNodeDepth", line);
    }

    [Theory]
    [InlineData("scale", "\"NaN\"")]
    [InlineData("scale", "-3")]
    [InlineData("up", "\"q\"")]
    public void Run_SavedSceneWithABrokenModelEntry_RefusedNamingTheKey(string key, string value)
    {
        string folder = Path.Combine(files.Folder, "user scenes");
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__UserScenesFolder"] = folder };
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, "open", Room(), "--headless", "--frames", "2", "--save-scene", "mine");
        Assert.True(code == 0, output);
        string saved = Path.Combine(folder, "mine.json");
        var scene = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(saved))!.AsObject();
        scene["_model"]![key] = System.Text.Json.Nodes.JsonNode.Parse(value);
        File.WriteAllText(saved, scene.ToJsonString());
        (code, output) = WindowRun.RunWithoutDisplay(environment, "mine", "--headless", "--frames", "2");
        Assert.Equal(1, code);
        string line = Assert.Single(Lines(output));
        Assert.Contains($"\"{key}\" is {value}", line);
    }

    [Fact]
    public void SaveScene_UnderAShippedNameThatAUserFileAlsoHas_RefusedAndTheFileKept()
    {
        string folder = Path.Combine(files.Folder, "user");
        Directory.CreateDirectory(folder);
        string mine = Path.Combine(folder, "house.json");
        File.WriteAllText(mine, "{ \"objects\": [] }");
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__UserScenesFolder"] = folder };
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, "open", Room(), "--headless", "--frames", "1", "--save-scene", "house");
        Assert.Equal(2, code);
        Assert.Contains("shipped scene", output);
        Assert.DoesNotContain("open it again with: house", output);
        Assert.Equal("{ \"objects\": [] }", File.ReadAllText(mine));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(0, true)]
    public void Run_TemporaryFileOfASaveStoppedHalfWay_NoWarningAndRemovedOnceStale(int hoursOld, bool kept)
    {
        string folder = Path.Combine(files.Folder, "user");
        Directory.CreateDirectory(folder);
        string temporary = Path.Combine(folder, ".mine." + Guid.NewGuid().ToString("N") + ".partial.json");
        File.WriteAllText(temporary, "{ \"objects\": [");
        File.SetLastWriteTimeUtc(temporary, DateTime.UtcNow.AddHours(-hoursOld));
        var environment = new Dictionary<string, string> { ["WALKTHROUGH_Desktop__UserScenesFolder"] = folder };
        (int code, string output) = WindowRun.RunWithoutDisplay(environment, "menu", "--headless", "--frames", "1");
        Assert.True(code == 0, output);
        Assert.DoesNotContain(".partial", output);
        Assert.DoesNotContain("left out", output);
        Assert.Equal(kept, File.Exists(temporary));
    }

    [Fact]
    public void Run_ScenesFolderWithoutScenes_OneLineSayingSoAndCode2()
    {
        string empty = Path.Combine(files.Folder, "nothing here");
        Directory.CreateDirectory(empty);
        foreach (string folder in new[] { empty, "/proc" })
        {
            if (!Directory.Exists(folder)) continue;
            (int code, string error) = RunInProcess("--scenes-folder", folder, "--headless", "--frames", "1");
            Assert.Equal(2, code);
            string line = Assert.Single(Lines(error));
            Assert.Contains("holds no scene files", line);
            Assert.DoesNotContain("the known scenes are: .", line);
        }
    }
}
