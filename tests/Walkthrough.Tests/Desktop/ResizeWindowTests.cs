using System.Text.Json;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

/// <summary>Resizing the real program's window.</summary>
public sealed class ResizeWindowTests
{
    [WindowTheory]
    [InlineData("plain")]
    [InlineData("split")]
    public void Resize_ViewFillsTheNewSize_AndTheReticleStillSelectsWhatIsAhead(string display)
    {
        string script = Temp("resize.txt"), dump = Temp("resize.json"), shot = Temp("resize.png");
        // The head looks straight ahead at a panel; after the resize the selection button still chooses that one.
        File.WriteAllText(script, "0.5 window 1600 900\n1.5 tap left ctrl\n");
        (int code, string output) = WindowRun.Run("menu", "--display", display, "--frames", "150", "--input-script", script, "--dump", dump, "--screenshot", shot);
        Assert.True(code == 0, output);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        (_, int width, int height) = PngReader.Read(shot);
        foreach (string f in new[] { script, dump, shot }) File.Delete(f);

        Assert.Equal((1600, 900), (width, height));
        Assert.Equal(SceneChosenStraightAhead(), doc.RootElement.GetProperty("scene").GetString());
    }

    /// <summary>The scene the selection button chooses in the menu at the start, looking straight ahead (headless, window size untouched).</summary>
    private static string SceneChosenStraightAhead()
    {
        var t = new TestRuntime();
        t.Runtime.Web.CheckAddress = "http://127.0.0.1:9/";
        Assert.True(t.Runtime.LoadSceneNow("menu"));
        t.Run(60);
        t.Input.Tap(KeyCode.LeftControl);
        t.Run(3);
        Assert.NotEqual("menu", t.Scene.Name);
        return t.Scene.Name;
    }

    private static string Temp(string name) => Path.Combine(Path.GetTempPath(), $"walkthrough-resize-{Environment.ProcessId}-{name}");
}
