using Walkthrough.Core;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Physics;

/// <summary>Small scenes built in code for physics tests.</summary>
internal static class PhysicsScenes
{
    /// <summary>A runtime with an empty scene.</summary>
    public static (TestRuntime T, Scene Scene) Empty()
    {
        var t = new TestRuntime();
        Scene scene = t.Runtime.NewScene("physics");
        return (t, scene);
    }

    /// <summary>A box collider centred at <paramref name="position"/> with full extents <paramref name="size"/>.</summary>
    public static SceneObject Box(Scene scene, string name, Vec3 position, Vec3 size, int layer = 0)
    {
        SceneObject o = scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A 40 × 40 m floor whose top is at y = 0.</summary>
    public static SceneObject Floor(Scene scene, float size = 40f) => Box(scene, "Floor", new Vec3(0f, -0.5f, 0f), new Vec3(size, 1f, size));

    /// <summary>A player object with a character mover standing with its feet at <paramref name="feet"/>.</summary>
    public static CharacterMover Player(Scene scene, Vec3 feet)
    {
        SceneObject o = scene.CreateObject("Player");
        o.Transform.Position = feet;
        return o.AddComponent<CharacterMover>();
    }
}
