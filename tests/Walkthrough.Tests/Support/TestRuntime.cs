using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Core.Scenes;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;

namespace Walkthrough.Tests.Support;

/// <summary>A headless runtime with scripted input, a log that keeps every line, and the shipped scenes and assets.</summary>
public sealed class TestRuntime
{
    /// <summary>A runtime over <paramref name="scenes"/> (the shipped ones when null) whose log keeps its last <paramref name="logCapacity"/> lines (0: all).</summary>
    public TestRuntime(SceneCatalog? scenes = null, string? assetsDirectory = null, int logCapacity = 0)
    {
        Input = new ScriptedInput();
        Log = new MemoryLogSink { Capacity = logCapacity };
        var options = WalkthroughComponents.Register(new RuntimeOptions
        {
            Scenes = scenes ?? ShippedScenes(),
            AssetsDirectory = assetsDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets"),
        }, Input);
        options.ComponentAssemblies.Add(typeof(TestRuntime).Assembly);
        options.LogSinks.Add(Log);
        options.Modules.Add(static _ => new TestJournal());
        Runtime = new Runtime(options);
        // No test reaches the network unless it says where: an empty address fails the connectivity check at once,
        // without a request, where the shipped default names a public site.
        Runtime.Web.CheckAddress = "";
    }

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; }
    public MemoryLogSink Log { get; }
    public Scene Scene => Runtime.Scene;

    /// <summary>The scenes shipped in scenes/ (copied next to the test assembly).</summary>
    public static SceneCatalog ShippedScenes() => SceneCatalog.FromDirectory(Path.Combine(AppContext.BaseDirectory, "scenes"));

    /// <summary>A runtime whose catalogue holds one scene given as JSON text, already loaded.</summary>
    public static TestRuntime WithScene(string json, string name = "test")
    {
        var catalog = new SceneCatalog();
        catalog.AddText(name, json);
        var t = new TestRuntime(catalog);
        if (!t.Runtime.LoadSceneNow(name)) throw new InvalidOperationException("test scene did not load:\n" + string.Join("\n", t.Log.Lines));
        return t;
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds.</summary>
    public void Run(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(frameTime);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds, float frameTime = 1f / 60f) => Run((int)MathF.Round(seconds / frameTime), frameTime);
}
