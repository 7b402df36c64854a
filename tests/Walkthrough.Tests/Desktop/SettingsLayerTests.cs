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
        string dump = Path.Combine(Path.GetTempPath(), $"walkthrough-layers-{Environment.ProcessId}-{expected}-{commandLineScene}.json");
        var environment = new Dictionary<string, string>();
        if (environmentScene != null) environment["WALKTHROUGH_Desktop__Scene"] = environmentScene;
        var args = new List<string>();
        if (commandLineScene != null) args.Add(commandLineScene);
        args.AddRange(["--headless", "--frames", "2", "--dump", dump]);

        (int code, string output) = WindowRun.RunWithoutDisplay(environment, [.. args]);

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
}
