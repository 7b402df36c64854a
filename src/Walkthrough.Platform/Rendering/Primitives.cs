using Walkthrough.Core;

namespace Walkthrough.Platform.Rendering;

/// <summary>Creates objects that show a built-in mesh.</summary>
public static class Primitives
{
    /// <summary>A new root object named after the primitive, carrying a <see cref="Renderer"/> for it.</summary>
    public static SceneObject Create(Scene scene, PrimitiveType type, string? name = null)
    {
        SceneObject o = scene.CreateObject(name ?? type.ToString());
        o.AddComponent<Renderer>().Primitive = type;
        return o;
    }
}
