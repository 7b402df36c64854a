using System.Reflection;
using Walkthrough.Core;

namespace Walkthrough.Platform.Tweening;

/// <summary>Finds and calls an operation of a component by its name (completion operations, button bindings).</summary>
internal static class NamedOperation
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Type[] stringParameter = { typeof(string) };

    /// <summary>The parameterless instance method of this name, public or private, declared on the type or a base type below Component.</summary>
    public static MethodInfo? FindParameterless(Type type, string name) => Find(type, name, Type.EmptyTypes);

    /// <summary>The instance method of this name taking one string, public or private.</summary>
    public static MethodInfo? FindWithString(Type type, string name) => Find(type, name, stringParameter);

    private static MethodInfo? Find(Type type, string name, Type[] parameters)
    {
        for (Type? t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, Flags, null, parameters, null);
            if (m != null && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }

    /// <summary>
    /// Calls the method on the component. A result that is a timed sequence (<c>IEnumerator&lt;Wait&gt;</c>) is
    /// started as a sequence owned by that component. An exception is logged as the component's and the call abandoned.
    /// <paramref name="role"/> names the caller in that log line ("oncomplete"). Returns the started sequence, or null.
    /// </summary>
    public static Sequence? Invoke(Component target, MethodInfo method, string? argument, string role)
    {
        object? result;
        try
        {
            result = method.Invoke(target, method.GetParameters().Length == 0 ? null : new object?[] { argument });
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            target.Runtime.ReportException(target, role + " " + method.Name, e.InnerException);
            return null;
        }
        if (result is IEnumerator<Wait> steps) return target.StartSequence(steps);
        return null;
    }
}
