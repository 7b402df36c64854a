using System.Text.Json;

namespace Walkthrough.Tests.Desktop;

/// <summary>The way back and out of the real program: Esc or the gamepad's back button.</summary>
public sealed class WayBackWindowTests
{
    [WindowTheory]
    [InlineData("rooms", "escape", "menu", 120)]
    [InlineData("walking", "joystick button 6", "menu", 120)]
    [InlineData("menu", "escape", "menu", 31)]
    [InlineData("start", "joystick button 6", "start", 31)]
    public void Cancel_FromAWalkThroughGoesToTheMenu_FromMenuOrStartQuits(string scene, string key, string endScene, int endFrame)
    {
        string script = Temp("cancel.txt"), dump = Temp("cancel.json");
        File.WriteAllText(script, $"0.5 tap {key}\n");
        (int code, string output) = WindowRun.Run(scene, "--frames", "120", "--input-script", script, "--dump", dump);
        Assert.True(code == 0, output);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        File.Delete(script);
        File.Delete(dump);

        Assert.Equal(endScene, doc.RootElement.GetProperty("scene").GetString());
        // A quit ends the run in the frame of the key (game time 0.5 s at 60 frames a second); else all 120 frames run.
        Assert.InRange(doc.RootElement.GetProperty("frame").GetInt32(), endFrame - 1, endFrame + 1);
    }

    private static string Temp(string name) => Path.Combine(Path.GetTempPath(), $"walkthrough-wayback-{Environment.ProcessId}-{name}");
}
