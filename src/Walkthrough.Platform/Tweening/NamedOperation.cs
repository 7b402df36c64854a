using System.Reflection;
using Walkthrough.Core;

namespace Walkthrough.Platform.Tweening;

/// <summary>
/// An operation of a component found by its name (completion operations, button bindings): the method and a delegate
/// made for it once, so calling it allocates nothing and goes through no reflection.
/// </summary>
internal sealed class NamedOperation
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags HelperFlags = BindingFlags.Static | BindingFlags.NonPublic;
    private static readonly Type[] stringParameter = { typeof(string) };
    private readonly Func<Component, string?, object?> call;

    private NamedOperation(MethodInfo method, Func<Component, string?, object?> call)
    {
        Method = method;
        this.call = call;
    }

    /// <summary>The method called.</summary>
    public MethodInfo Method { get; }

    /// <summary>The method's name.</summary>
    public string Name => Method.Name;

    /// <summary>The parameterless instance method of this name, public or private, declared on the type or a base type below Component.</summary>
    public static NamedOperation? FindParameterless(Type type, string name) => Find(type, name, Type.EmptyTypes);

    /// <summary>The instance method of this name taking one string, public or private.</summary>
    public static NamedOperation? FindWithString(Type type, string name) => Find(type, name, stringParameter);

    private static NamedOperation? Find(Type type, string name, Type[] parameters)
    {
        for (Type? t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, Flags, null, parameters, null);
            if (m != null && !m.IsGenericMethodDefinition && !m.ContainsGenericParameters) return new NamedOperation(m, Bind(m));
        }
        return null;
    }

    /// <summary>
    /// Calls the method on the component. A result that is a timed sequence (<c>IEnumerator&lt;Wait&gt;</c>) is
    /// started as a sequence owned by that component. An exception is logged as the component's and the call abandoned.
    /// <paramref name="role"/> names the caller in that log line ("oncomplete"). Returns the started sequence, or null.
    /// </summary>
    public Sequence? Invoke(Component target, string? argument, string role)
    {
        object? result;
        try
        {
            result = call(target, argument);
        }
        catch (Exception e)
        {
            target.Runtime.ReportException(target, role + " " + Method.Name, e);
            return null;
        }
        if (result is IEnumerator<Wait> steps) return target.StartSequence(steps);
        return null;
    }

    /// <summary>A delegate calling <paramref name="m"/> on a component of its declaring type, with the string when it takes one.</summary>
    private static Func<Component, string?, object?> Bind(MethodInfo m)
    {
        Type owner = m.DeclaringType!;
        bool takesString = m.GetParameters().Length == 1;
        string helper = (m.ReturnType == typeof(void), takesString) switch
        {
            (true, false) => nameof(Void),
            (true, true) => nameof(VoidWithString),
            (false, false) => nameof(Returning),
            _ => nameof(ReturningWithString),
        };
        MethodInfo generic = typeof(NamedOperation).GetMethod(helper, HelperFlags)!;
        Type[] arguments = m.ReturnType == typeof(void) ? [owner] : [owner, m.ReturnType];
        return (Func<Component, string?, object?>)generic.MakeGenericMethod(arguments).Invoke(null, [m])!;
    }

    private static Func<Component, string?, object?> Void<TOwner>(MethodInfo m) where TOwner : Component
    {
        Action<TOwner> d = m.CreateDelegate<Action<TOwner>>();
        return (c, _) =>
        {
            d((TOwner)c);
            return null;
        };
    }

    private static Func<Component, string?, object?> VoidWithString<TOwner>(MethodInfo m) where TOwner : Component
    {
        Action<TOwner, string?> d = m.CreateDelegate<Action<TOwner, string?>>();
        return (c, argument) =>
        {
            d((TOwner)c, argument);
            return null;
        };
    }

    private static Func<Component, string?, object?> Returning<TOwner, TResult>(MethodInfo m) where TOwner : Component
    {
        Func<TOwner, TResult> d = m.CreateDelegate<Func<TOwner, TResult>>();
        return (c, _) => d((TOwner)c);
    }

    private static Func<Component, string?, object?> ReturningWithString<TOwner, TResult>(MethodInfo m) where TOwner : Component
    {
        Func<TOwner, string?, TResult> d = m.CreateDelegate<Func<TOwner, string?, TResult>>();
        return (c, argument) => d((TOwner)c, argument);
    }
}
