using Walkthrough.Platform;
using Walkthrough.Platform.Logging;
using Walkthrough.Platform.Scenes;

namespace Walkthrough.Bench;

/// <summary>Every shipped scene, headless: time and managed bytes per frame in steady state.</summary>
public static class SceneBench
{
    public static void AllShippedScenes()
    {
        string? dir = AssetStore.Locate("scenes");
        if (dir == null)
        {
            Console.Error.WriteLine("scenes: no scenes/ folder found");
            return;
        }
        SceneCatalog catalog = SceneCatalog.FromDirectory(dir);
        foreach (string name in catalog.Names)
        {
            var options = WalkthroughComponents.Register(new RuntimeOptions { Scenes = catalog, AssetsDirectory = AssetStore.Locate("assets") });
            var errors = new MemoryLogSink();
            options.LogSinks.Add(errors);
            var runtime = new Runtime(options);
            // The connectivity check must not reach outside this machine while measuring.
            runtime.Web.CheckAddress = "http://127.0.0.1:9/";
            if (!runtime.LoadSceneNow(name))
            {
                Console.Error.WriteLine($"scene-{name}: did not load: {string.Join(" | ", errors.Lines)}");
                continue;
            }
            runtime.Log.RemoveSink(errors);
            FrameBench.Run("scene-" + name, runtime, frames: 1000, warmup: 300);
        }
    }
}
