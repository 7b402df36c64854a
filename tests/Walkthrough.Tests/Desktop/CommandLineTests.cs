using System.Text.Json;
using Walkthrough.Desktop;

namespace Walkthrough.Tests.Desktop;

/// <summary>The program's command line, run in-process without a window.</summary>
public sealed class CommandLineTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("--display", "sideways")]
    [InlineData("--tracking", "telepathy")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--frame-time", "-0.5")]
    [InlineData("--width", "10")]
    [InlineData("--vsync", "maybe")]
    [InlineData("--no-such-option", "1")]
    [InlineData("--tracking", "replay")]
    public void Run_BadValue_ExitsWithCode2AndNamesIt(string option, string value)
    {
        (int code, _, string error) = Run("--headless", option, value);
        Assert.Equal(2, code);
        Assert.Contains("Bad value", error);
    }

    [Fact]
    public void Run_UnknownScene_ExitsWithCode2AndListsTheShippedOnes()
    {
        (int code, _, string error) = Run("no-such-scene", "--headless", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("no-such-scene", error);
        Assert.Contains("demo", error);
    }

    [Fact]
    public void Run_Help_ListsEveryOption()
    {
        (int code, string output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (string option in new[] { "--display", "--tracking", "--replay", "--webcam", "--gyroscope", "--width", "--height", "--fullscreen", "--vsync", "--headless", "--frames", "--frame-time", "--input-script", "--screenshot", "--dump", "--scenes-folder", "--assets-folder", "--batching" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void Run_HeadlessWithDump_WritesSceneNameAndEveryObjectPose()
    {
        string dump = Path.Combine(Path.GetTempPath(), $"walkthrough-dump-{Environment.ProcessId}.json");
        (int code, _, string error) = Run("demo", "--headless", "--frames", "3", "--dump", dump);
        Assert.True(code == 0, error);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        File.Delete(dump);
        Assert.Equal("demo", doc.RootElement.GetProperty("scene").GetString());
        JsonElement rig = default;
        foreach (JsonElement o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            Assert.Equal(3, o.GetProperty("position").GetArrayLength());
            Assert.Equal(3, o.GetProperty("rotation").GetArrayLength());
            Assert.True(o.TryGetProperty("active", out _));
            if (o.GetProperty("path").GetString() == "CameraRig/Main Camera") rig = o;
        }
        Assert.Equal(JsonValueKind.Object, rig.ValueKind);
        Assert.Equal(1.6, rig.GetProperty("position")[1].GetDouble(), 3);
    }

    [Fact]
    public void Run_BadInputScript_ExitsWithCode2AndNamesTheLine()
    {
        string script = Path.Combine(Path.GetTempPath(), $"walkthrough-script-{Environment.ProcessId}.txt");
        File.WriteAllText(script, "0 hold w\n1 jump around\n");
        (int code, _, string error) = Run("demo", "--headless", "--frames", "1", "--input-script", script);
        File.Delete(script);
        Assert.Equal(2, code);
        Assert.Contains(":2:", error);
    }

    [Fact]
    public void Run_Steps_RoutesToTheStepCommand()
    {
        (int code, string output, string error) = Run("steps", Walkthrough.Tests.Devices.TestData.Path("male-180-78_walk1-100-10.txt"), "--fps", "60");
        Assert.True(code == 0, output + error);
        Assert.Contains("steps: ", output);
    }

    [Fact]
    public void Run_StepsWithoutRecording_ExitsWithCode2() => Assert.Equal(2, Run("steps").Code);
}
