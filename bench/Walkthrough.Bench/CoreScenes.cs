using Walkthrough.Core;
using Walkthrough.Platform;

namespace Walkthrough.Bench;

/// <summary>Scenes built in code for measuring the engine core.</summary>
public static class CoreScenes
{
    private sealed class Spinner : Component
    {
        protected override void OnFrame() => Transform.Rotate(0f, 30f * Time.FrameTime, 0f);
    }

    private sealed class Counter : Component
    {
        public int Frames { get; private set; }
        protected override void OnFrame() => Frames++;
        protected override void OnPhysicsStep() => Frames--;
    }

    /// <summary>1,000 objects with two trivial components each; then the same with one of them turning its object every frame.</summary>
    public static void ThousandObjects()
    {
        FrameBench.Run("core-1000-objects", Build(spin: false));
        FrameBench.Run("core-1000-spinning", Build(spin: true));
    }

    private static Runtime Build(bool spin)
    {
        var runtime = new Runtime(new RuntimeOptions().AddPlatform());
        Scene scene = runtime.NewScene("bench");
        for (int i = 0; i < 1000; i++)
        {
            SceneObject o = scene.CreateObject("Object" + i);
            o.Transform.Position = new Vec3(i % 32, 0f, i / 32);
            if (spin) o.AddComponent<Spinner>();
            else o.AddComponent<Counter>();
            o.AddComponent<Counter>();
        }
        return runtime;
    }
}
