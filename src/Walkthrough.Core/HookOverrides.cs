using System.Collections.Concurrent;
using System.Reflection;

namespace Walkthrough.Core;

/// <summary>
/// Which of the per-step hooks a component type overrides, found once per type. The runtime visits only the
/// components that have a frame or physics step (or a start step, which must come before the first frame step),
/// so renderers, colliders and labels cost nothing per frame.
/// </summary>
internal readonly record struct HookOverrides(bool Frame, bool PhysicsStep, bool Start)
{
    private static readonly ConcurrentDictionary<Type, HookOverrides> byType = new();

    /// <summary>Whether the frame loop visits the component: it has a frame step, or a start step to run before one.</summary>
    public bool InFrameList => Frame || Start;

    /// <summary>The overrides of <paramref name="type"/>, a component type.</summary>
    public static HookOverrides Of(Type type) => byType.GetOrAdd(type, static t => new HookOverrides(
        Overrides(t, typeof(Component), "OnFrame"), Overrides(t, typeof(Component), "OnPhysicsStep"), Overrides(t, typeof(Component), "OnStart")));

    /// <summary>Whether <paramref name="type"/> overrides the virtual <paramref name="hook"/> that <paramref name="declaring"/> declares (a component's step, a module's hook).</summary>
    public static bool Overrides(Type type, Type declaring, string hook, params Type[] parameters)
    {
        MethodInfo? m = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m != null && m.GetBaseDefinition().DeclaringType == declaring && m.DeclaringType != declaring;
    }
}
