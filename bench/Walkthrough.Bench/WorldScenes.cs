using Walkthrough.Core;
using Walkthrough.Core.Scenes;
using Walkthrough.Platform.Input;

namespace Walkthrough.Bench;

/// <summary>The shipped "rooms" scene with the open key held at a door, so it swings back and forth and the prompt stays up.</summary>
public static class WorldScenes
{
    public static void Rooms()
    {
        string? dir = AssetStore.Locate("scenes");
        if (dir == null)
        {
            Console.Error.WriteLine("world: no scenes/ folder found");
            return;
        }
        var input = new ScriptedInput();
        var options = WalkthroughComponents.Register(new RuntimeOptions { Scenes = SceneCatalog.FromDirectory(dir), AssetsDirectory = AssetStore.Locate("assets") }, input);
        var runtime = new Runtime(options);
        if (!runtime.LoadSceneNow("rooms"))
        {
            Console.Error.WriteLine("world: the rooms scene did not load");
            return;
        }
        runtime.Step(1f / 60f);
        SceneObject? player = runtime.Scene.FindWithTag("Player");
        if (player == null)
        {
            Console.Error.WriteLine("world: rooms has no player");
            return;
        }
        // Just beside the hinge line: the ray meets the panel both closed and open.
        player.Transform.Position = new Vec3(-2.57f, 0.05f, 1.5f);
        input.Hold(KeyCode.E);
        FrameBench.Run("world-rooms-door-swinging", runtime, frames: 3000, warmup: 300);
    }
}
