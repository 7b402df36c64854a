/*
 * Checks which source of a setting wins and how a bad one is reported. The first three tests run
 * the program without a display, through WindowRun, and judge it by its exit code, its output and,
 * for the scene, the JSON it dumps. The last test calls SettingsFile.Read directly on a temporary
 * file, since a bad value there must be traced to the file and the key within it.
 */
using System.Text.Json;

namespace Walkthrough.Tests.Desktop;

/// <summary>Where settings come from, in the real program: appsettings.json, then WALKTHROUGH_ environment variables, then the command line.</summary>
public sealed class SettingsLayerTests
{
    [Theory]
    [InlineData("rooms", null, "rooms")]
    [InlineData("rooms", "walking", "walking")]
    [InlineData(null, null, "start")]
    public void Run_EnvironmentOverridesTheFile_CommandLineOverridesTheEnvironment(string? environmentScene, string? commandLineScene, string expected)
    {
        // The process id and the row's own values keep the dumps apart: the three rows end in
        // rooms-, walking-walking and start-.
        string dump = Path.Combine(Path.GetTempPath(), $"walkthrough-layers-{Environment.ProcessId}-{expected}-{commandLineScene}.json");
        var environment = new Dictionary<string, string>();
        // A null scene leaves the variable unset, so the layer beneath shows through. The double
        // underscore separates the parts of a key, as the colon does in Desktop:Scene.
        if (environmentScene != null) environment["WALKTHROUGH_Desktop__Scene"] = environmentScene;
        var args = new List<string>();
        if (commandLineScene != null) args.Add(commandLineScene);
        args.AddRange(["--headless", "--frames", "2", "--dump", dump]);

        (int code, string output) = WindowRun.RunWithoutDisplay(environment, [.. args]);

        // The program's output is the failure message, and the code is checked first because a
        // failed run may leave no dump to parse.
        Assert.True(code == 0, output);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        File.Delete(dump);
        Assert.Equal(expected, doc.RootElement.GetProperty("scene").GetString());
    }

    [Theory]
    [InlineData("WALKTHROUGH_Desktop__Width", "wide")]
    [InlineData("WALKTHROUGH_Desktop__NoSuchSetting", "1")]
    public void Run_BadEnvironmentValue_Code2NamingTheVariables(string name, string value)
    {
        (int code, string output) = WindowRun.RunWithoutDisplay(new Dictionary<string, string> { [name] = value }, "menu", "--headless", "--frames", "1");

        Assert.Equal(2, code);
        Assert.Contains("WALKTHROUGH_Desktop__", output);
    }

    [Theory]
    [InlineData("WALKTHROUGH_Desktop__Width", "abc", "WALKTHROUGH_Desktop__Width: 'abc' is not a whole number. See --help.")]
    [InlineData("WALKTHROUGH_Desktop__FrameTime", "0,5", "WALKTHROUGH_Desktop__FrameTime: '0,5' is not a number (write decimals with a point: '0.5'). See --help.")]
    [InlineData("WALKTHROUGH_Desktop__VSync", "maybe", "WALKTHROUGH_Desktop__VSync: 'maybe' is not true or false. See --help.")]
    [InlineData("WALKTHROUGH_Desktop__Viewer__HalfFieldOfView", "wide", "WALKTHROUGH_Desktop__Viewer__HalfFieldOfView: 'wide' is not a number. See --help.")]
    [InlineData("WALKTHROUGH_Desktop__Widht", "3", "WALKTHROUGH_Desktop__Widht: there is no setting 'Widht'; did you mean Width? See --help.")]
    public void Run_BadEnvironmentValue_TheCommandLinesPlainLineNamingTheVariable(string name, string value, string message)
    {
        (int code, string output) = WindowRun.RunWithoutDisplay(new Dictionary<string, string> { [name] = value }, "menu", "--headless", "--frames", "1");

        Assert.Equal(2, code);
        // Assert.Single makes a second line of output, such as a stack trace, a failure. Trimming
        // drops the carriage return a Windows line would keep.
        Assert.Equal("Bad value: " + message, Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
    }

    [Theory]
    [InlineData("""{ "Desktop": { "Width": "abc" } }""", "Desktop:Width: 'abc' is not a whole number")]
    [InlineData("""{ "Desktop": { "Viewer": { "DistortionCoefficients": [1, "x"] } } }""", "Desktop:Viewer:DistortionCoefficients:1: 'x' is not a number")]
    [InlineData("""{ "Desktop": { "Fullscreen": "sometimes" } }""", "Desktop:Fullscreen: 'sometimes' is not true or false")]
    public void Read_BadValueInTheFile_NamesTheFileAndKey(string json, string message)
    {
        string path = Path.Combine(Path.GetTempPath(), $"walkthrough-settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            // A bad value gives null and a problem. An array item is named by its index from zero,
            // so "x" in [1, "x"] is DistortionCoefficients:1.
            Assert.Null(Walkthrough.Desktop.Hosting.SettingsFile.Read(path, out string? problem));
            Assert.Equal($"{path}, {message}", problem);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
