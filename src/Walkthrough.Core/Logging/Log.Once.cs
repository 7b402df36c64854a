using System.Runtime.CompilerServices;

namespace Walkthrough.Core.Logging;

// Once: lines written the first time an owner reaches a call site, for conditions that repeat every frame.
// The site is the caller's file and line; a helper that writes for its callers passes theirs on (or whatever names
// the condition, such as a field name) as file and line.
public sealed partial class Log
{
    private readonly HashSet<(object Owner, string File, int Line)> written = new();

    /// <summary>
    /// Writes a warning the first time <paramref name="owner"/> reaches this call site; later calls write nothing.
    /// The owner is what the warning is about (a component, a service, a name); owners are compared with Equals.
    /// Returns whether it wrote.
    /// </summary>
    public bool WarningOnce(object owner, string text, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) =>
        Once(LogLevel.Warning, owner, text, file, line);

    /// <summary>
    /// Writes a warning built by <paramref name="text"/> from the owner, the first time the owner reaches this call
    /// site; later calls build nothing. Pass a lambda that captures nothing (<c>static o =&gt; $"…{o.Name}…"</c>): the
    /// compiler caches it, so every call after the first allocates nothing.
    /// </summary>
    public bool WarningOnce<TOwner>(TOwner owner, Func<TOwner, string> text, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
        where TOwner : class =>
        Once(LogLevel.Warning, owner, text, file, line);

    /// <summary>As the one-owner overload, with one more value for the text (a tuple for several); it is passed, not captured, so nothing is allocated.</summary>
    public bool WarningOnce<TOwner, TArg>(TOwner owner, TArg arg, Func<TOwner, TArg, string> text, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
        where TOwner : class =>
        Once(LogLevel.Warning, owner, arg, text, file, line);

    /// <summary>Writes a line of the level the first time <paramref name="owner"/> reaches this call site. Returns whether it wrote.</summary>
    public bool Once(LogLevel level, object owner, string text, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        if (!First(owner, file, line)) return false;
        Write(level, text);
        return true;
    }

    /// <summary>Writes a line of the level built by <paramref name="text"/> the first time the owner reaches this call site; later calls build nothing.</summary>
    public bool Once<TOwner>(LogLevel level, TOwner owner, Func<TOwner, string> text, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
        where TOwner : class
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!First(owner, file, line)) return false;
        Write(level, text(owner));
        return true;
    }

    /// <summary>As the one-owner overload, with one more value for the text.</summary>
    public bool Once<TOwner, TArg>(LogLevel level, TOwner owner, TArg arg, Func<TOwner, TArg, string> text, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
        where TOwner : class
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!First(owner, file, line)) return false;
        Write(level, text(owner, arg));
        return true;
    }

    /// <summary>
    /// Forgets the lines written about components and objects that have been destroyed (the runtime does this when
    /// it leaves a scene), so the set does not keep a left scene alive.
    /// </summary>
    internal void ForgetDestroyedOwners()
    {
        lock (gate) written.RemoveWhere(static k => k.Owner is Component { IsDestroyed: true } or SceneObject { IsDestroyed: true });
    }

    private bool First(object owner, string file, int line)
    {
        ArgumentNullException.ThrowIfNull(owner);
        lock (gate) return written.Add((owner, file, line));
    }
}
