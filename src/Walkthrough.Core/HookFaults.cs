using Walkthrough.Core.Logging;

namespace Walkthrough.Core;

/// <summary>
/// Exceptions thrown by components' hooks, sequences and callbacks: the first of each kind (component, hook,
/// exception type and message) is logged with its stack, repeats are only counted. Forgotten with the scene, so
/// no destroyed component is kept alive by its entry.
/// </summary>
internal sealed class HookFaults
{
    private readonly Dictionary<(Component, string, Type, string), int> counts = new();
    private readonly Log log;

    public HookFaults(Log log) => this.log = log;

    /// <summary>How many repeats were counted and not printed.</summary>
    public int Suppressed { get; private set; }

    public void Report(Component c, string hook, Exception e)
    {
        var key = (c, hook, e.GetType(), e.Message);
        if (counts.TryGetValue(key, out int n))
        {
            counts[key] = n + 1;
            Suppressed++;
            return;
        }
        counts[key] = 1;
        string where = c.SceneObject == null ? c.GetType().Name : $"{c.GetType().Name} on '{c.SceneObject.Path}'";
        log.Error($"{hook} of {where} threw {e.GetType().Name}: {e.Message} (the call was abandoned; repeats are counted, not printed)\n{e.StackTrace}");
    }

    /// <summary>Drops the entries of the scene that was left.</summary>
    public void Clear() => counts.Clear();
}
