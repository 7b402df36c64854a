using Walkthrough.Platform;
using Walkthrough.Platform.Logging;
using Walkthrough.Platform.Scenes;

namespace Walkthrough.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        string? scenes = AssetStore.Locate("scenes");
        var options = WalkthroughComponents.Register(new RuntimeOptions
        {
            Scenes = scenes == null ? new SceneCatalog() : SceneCatalog.FromDirectory(scenes),
            AssetsDirectory = AssetStore.Locate("assets"),
        });
        options.LogSinks.Add(new ConsoleLogSink());
        var runtime = new Runtime(options);
        string scene = args.Length > 0 ? args[0] : "demo";
        if (!runtime.LoadSceneNow(scene)) return 1;
        for (int i = 0; i < 60; i++) runtime.Step(1f / 60f);
        Console.WriteLine($"ran 60 frames of '{scene}'");
        return 0;
    }
}
