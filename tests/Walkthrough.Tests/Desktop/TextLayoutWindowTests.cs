using System.Globalization;
using System.Text.Json;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

/// <summary>
/// The real program under a virtual display, every shipped scene in every display mode at two window sizes: where
/// the last frame laid out its text (the dump's "layout", read rather than the pixels), the host's status line lies
/// over none of the scene's labels and buttons, the scene's own texts do not run into each other, every item of the
/// status line shows where it has room ("F1: help" wherever the line shows), and the help, while it shows, is the only text drawn.
/// </summary>
public sealed class TextLayoutWindowTests
{
    public static TheoryData<string, string, int, int> Cases()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (string scene in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "scenes"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order())
            foreach (string display in new[] { "plain", "split", "cardboard" })
            {
                data.Add(scene, display, 1280, 720);
                data.Add(scene, display, 640, 360);
            }
        return data;
    }

    private sealed record Text(string Kind, string Space, string? Object, string Words, float X, float Y, float Width, float Height)
    {
        public bool Overlaps(Text o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Kind} {Object ?? ""} '{Words}' at ({X:0},{Y:0}) {Width:0}x{Height:0}");
    }

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void Scene_StatusLineOverNoSceneText_SceneTextsApart(string scene, string display, int width, int height)
    {
        string stem = Path.Combine(Path.GetTempPath(), $"walkthrough-layout-{Environment.ProcessId}-{scene}-{display}-{width}");
        string shot = stem + ".png", dump = stem + ".json";
        (int code, string output) = WindowRun.Run(scene, "--display", display, "--width", width.ToString(CultureInfo.InvariantCulture),
            "--height", height.ToString(CultureInfo.InvariantCulture), "--frames", "40", "--screenshot", shot, "--dump", dump);
        Assert.True(code == 0, output);
        Assert.True(new FileInfo(shot).Length > 0, "no screenshot");
        List<List<Text>> views = Read(dump);
        // The viewer setup shows itself through the lenses whatever the mode it was opened in.
        Assert.Equal(display == "plain" && scene != "viewer-setup" ? 1 : 2, views.Count);
        var problems = new List<string>();
        for (int v = 0; v < views.Count; v++)
        {
            List<Text> status = views[v].Where(t => t.Kind == "status").ToList();
            List<Text> sceneTexts = views[v].Where(t => t.Kind != "status").ToList();
            foreach (Text s in status)
                foreach (Text t in sceneTexts)
                    if (s.Overlaps(t)) problems.Add($"view {v}: the status {s} lies over the scene's {t}");
            // What is left out for want of room, "F1: help" is the last of.
            if (status.Count > 0 && !status.Any(s => s.Words == "F1: help"))
                problems.Add($"view {v}: the status line shows {string.Join("; ", status)} but not \"F1: help\"");
            for (int i = 0; i < sceneTexts.Count; i++)
                for (int k = i + 1; k < sceneTexts.Count; k++)
                    if (sceneTexts[i].Space == sceneTexts[k].Space && sceneTexts[i].Overlaps(sceneTexts[k])) problems.Add($"view {v}: {sceneTexts[i]} runs into {sceneTexts[k]}");
        }
        Assert.True(problems.Count == 0, $"{string.Join("\n", problems)}\n(screenshot: {shot})");
        File.Delete(shot);
        File.Delete(dump);
    }

    [WindowTheory]
    // scene (or a model opened), display, whether it offers a choice of walker
    [InlineData("start", "cardboard", false)]
    [InlineData("tracking", "cardboard", false)]
    [InlineData("house", "cardboard", false)]
    [InlineData("house", "split", false)]
    [InlineData("house", "plain", false)]
    [InlineData("garden", "cardboard", true)]
    [InlineData("garden", "split", true)]
    [InlineData("garden", "plain", true)]
    [InlineData("two-room-flat.obj", "cardboard", true)]
    public void Scene_WithRoomForIt_ShowsEveryStatusItemInEveryView(string scene, string display, bool walker)
    {
        string dump = Path.Combine(Path.GetTempPath(), $"walkthrough-layout-shown-{Environment.ProcessId}-{scene}-{display}.json");
        (int code, string output) = WindowRun.Run([.. Launch(scene), "--display", display, "--frames", "40", "--dump", dump]);
        Assert.True(code == 0, output);
        List<List<Text>> views = Read(dump);
        File.Delete(dump);

        string[] items = walker ? ["tracking", "walker", "display", "F1: help"] : ["tracking", "display", "F1: help"];
        foreach (List<Text> view in views)
            foreach (string item in items)
                Assert.True(view.Any(t => t.Kind == "status" && t.Words.StartsWith(item, StringComparison.Ordinal)),
                    $"no \"{item}\" in the status line: {string.Join("; ", view.Where(t => t.Kind == "status"))}");
    }

    [WindowTheory]
    [InlineData("house", "plain")]
    [InlineData("house", "split")]
    [InlineData("house", "cardboard")]
    [InlineData("garden", "cardboard")]
    [InlineData("menu", "cardboard")]
    public void Help_Shown_IsTheOnlyTextOverTheView(string scene, string display)
    {
        string stem = Path.Combine(Path.GetTempPath(), $"walkthrough-layout-help-{Environment.ProcessId}-{scene}-{display}");
        string script = stem + ".txt", shot = stem + ".png", dump = stem + ".json";
        File.WriteAllText(script, "0.2 tap f1\n");
        (int code, string output) = WindowRun.Run(scene, "--display", display, "--frames", "40", "--input-script", script, "--screenshot", shot, "--dump", dump);
        File.Delete(script);
        Assert.True(code == 0, output);
        List<List<Text>> views = Read(dump);

        var problems = new List<string>();
        for (int v = 0; v < views.Count; v++)
        {
            Text[] help = views[v].Where(t => t.Kind == "help").ToArray();
            if (help.Length != 1) problems.Add($"view {v}: {help.Length} help panels");
            foreach (Text t in views[v].Where(t => t.Kind != "help"))
                problems.Add($"view {v}: the {t} is drawn {(help.Length == 1 && t.Overlaps(help[0]) ? "under" : "beside")} the help's panel");
        }
        Assert.True(problems.Count == 0, $"{string.Join("\n", problems)}\n(screenshot: {shot})");
        File.Delete(shot);
        File.Delete(dump);
    }

    /// <summary>The program's arguments that start a shipped scene, or open a sample's model.</summary>
    private static string[] Launch(string scene) => scene.EndsWith(".obj", StringComparison.Ordinal) ? ["open", Path.Combine(Path.GetDirectoryName(Samples.Flat)!, scene)] : [scene];

    private static List<List<Text>> Read(string dump)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        var views = new List<List<Text>>();
        foreach (JsonElement view in doc.RootElement.GetProperty("layout").EnumerateArray())
        {
            var texts = new List<Text>();
            foreach (JsonElement t in view.GetProperty("texts").EnumerateArray())
                texts.Add(new Text(t.GetProperty("kind").GetString()!, t.GetProperty("space").GetString()!, t.TryGetProperty("object", out JsonElement o) ? o.GetString() : null, t.GetProperty("text").GetString()!,
                    t.GetProperty("x").GetSingle(), t.GetProperty("y").GetSingle(), t.GetProperty("width").GetSingle(), t.GetProperty("height").GetSingle()));
            views.Add(texts);
        }
        return views;
    }
}
