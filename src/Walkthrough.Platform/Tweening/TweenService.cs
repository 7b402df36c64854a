using Walkthrough.Core;
using Walkthrough.Core.Logging;

namespace Walkthrough.Platform.Tweening;

/// <summary>
/// Moves objects' world positions over game time. Each move goes in a straight line from where the object
/// is when the move begins to its target, in proportion to the game time elapsed since then, and stands the
/// object at the target once its time is up. A new move of an object that is still moving replaces the running
/// one, which ends without its completion operation. Moves advance once per frame, after the frame steps.
/// Main thread only.
/// </summary>
public sealed class TweenService : RuntimeModule
{
    private readonly Time time;
    private readonly Log log;
    private readonly List<Move> moves = new();
    private readonly Dictionary<SceneObject, Move> byObject = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Move> pool = new();
    private readonly List<Move> finished = new();
    private readonly Dictionary<(Type, string), NamedOperation?> operations = new();
    private readonly List<Component> scratchComponents = new();

    /// <summary>Creates the service with no moves, timing them by <paramref name="time"/>.</summary>
    public TweenService(Time time, Log log)
    {
        this.time = time;
        this.log = log;
    }

    /// <summary>Moves now running (for diagnostics and tests).</summary>
    public int Count => moves.Count;

    /// <summary>
    /// Starts moving <paramref name="target"/>: "position" (Vec3, world metres, required), "time" (seconds; 0 or less
    /// puts it at the target at once), "easetype" ("linear", the default) and "oncomplete" (the name of a public or private
    /// parameterless operation, called once on each of the object's components that has it, when the move ends).
    /// A bad table is logged in one line and nothing moves.
    /// </summary>
    public void MoveTo(SceneObject target, IReadOnlyDictionary<string, object> properties)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(properties);
        if (target.IsDestroyed)
        {
            log.Warning($"MoveTo: '{target.Name}' has been destroyed; nothing moves.");
            return;
        }
        if (!properties.TryGetValue(Tween.PositionKey, out object? positionValue) || positionValue is not Vec3 position)
        {
            string found = positionValue == null ? "it is missing" : $"it is a {positionValue.GetType().Name}";
            log.Warning($"MoveTo of '{target.Path}': \"position\" must be a Vec3 and {found}; the object does not move.");
            return;
        }
        if (!IsFinite(position))
        {
            log.Warning($"MoveTo of '{target.Path}': the target position {position} is not finite; the object does not move.");
            return;
        }
        if (properties.TryGetValue(Tween.EaseTypeKey, out object? ease) && !(ease is string easeName && easeName == Tween.Linear))
        {
            log.Warning($"MoveTo of '{target.Path}': unknown \"easetype\" '{ease}' (the known one is \"linear\"); the object does not move.");
            return;
        }
        float duration = 0f;
        if (!properties.TryGetValue(Tween.TimeKey, out object? timeValue))
        {
            log.Warning($"MoveTo of '{target.Path}': no \"time\" was given; the object is put at its target at once.");
        }
        else if (!TryGetSeconds(timeValue, out duration))
        {
            log.Warning($"MoveTo of '{target.Path}': \"time\" {timeValue} is not a finite number of seconds; the object is put at its target at once.");
            duration = 0f;
        }
        string? onComplete = null;
        if (properties.TryGetValue(Tween.OnCompleteKey, out object? completeValue))
        {
            if (completeValue is string name && name.Length > 0) onComplete = name;
            else log.Warning($"MoveTo of '{target.Path}': \"oncomplete\" must be an operation name, not '{completeValue}'; the move runs without one.");
        }
        if (properties is Dictionary<string, object> table)
        {
            // The concrete table's enumerator is a struct: no allocation for the common case of a Tween.Hash table.
            foreach (KeyValuePair<string, object> pair in table) CheckKey(pair.Key);
        }
        else
        {
            foreach (KeyValuePair<string, object> pair in properties) CheckKey(pair.Key);
        }
        Start(target, position, duration, onComplete);
    }

    /// <summary>
    /// Starts a linear move of <paramref name="target"/> to <paramref name="position"/> over <paramref name="seconds"/>
    /// (0 or less: at once), calling <paramref name="onComplete"/> (or nothing) when it ends, as <see cref="MoveTo(SceneObject, IReadOnlyDictionary{string, object})"/>
    /// with that table does, without building one: a tour gliding from waypoint to waypoint allocates nothing. A
    /// destroyed object or a target or time that is not finite is logged in one line and nothing moves.
    /// </summary>
    public void MoveTo(SceneObject target, Vec3 position, float seconds, string? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
        {
            log.Warning($"MoveTo: '{target.Name}' has been destroyed; nothing moves.");
            return;
        }
        if (!IsFinite(position) || !float.IsFinite(seconds))
        {
            log.Warning($"MoveTo of '{target.Path}': the target {position} or the time {seconds} is not finite; the object does not move.");
            return;
        }
        Start(target, position, seconds, string.IsNullOrEmpty(onComplete) ? null : onComplete);
    }

    private void Start(SceneObject target, Vec3 position, float duration, string? onComplete)
    {
        if (byObject.TryGetValue(target, out Move? running))
        {
            // The running move is replaced: it ends here, without its completion.
            moves.Remove(running);
            byObject.Remove(target);
            Release(running);
        }
        Move move = pool.Count > 0 ? pool.Pop() : new Move();
        move.Target = target;
        move.From = target.Transform.Position;
        move.To = position;
        move.StartTime = time.Now;
        move.Duration = MathF.Max(0f, duration);
        move.OnComplete = onComplete;
        moves.Add(move);
        byObject[target] = move;
        if (move.Duration <= 0f) target.Transform.Position = position;
    }

    private void CheckKey(string key)
    {
        if (key is not (Tween.PositionKey or Tween.TimeKey or Tween.EaseTypeKey or Tween.OnCompleteKey))
            log.WarningOnce(key, static k => $"MoveTo: the property \"{k}\" is not known and is ignored (known: position, time, easetype, oncomplete).");
    }

    /// <summary>Whether the object has a move running (a move of time 0 counts until the end of its frame's steps).</summary>
    public bool IsMoving(SceneObject target) => target != null && byObject.ContainsKey(target);

    /// <summary>Ends the object's running move where it stands, without its completion. Returns whether one was running.</summary>
    public bool Stop(SceneObject target)
    {
        if (target == null || !byObject.Remove(target, out Move? move)) return false;
        moves.Remove(move);
        Release(move);
        return true;
    }

    /// <summary>
    /// Advances every running move to this frame's game time; moves whose time is up stand at their targets and
    /// then call their completion operations (a move started by a completion advances from the next frame on).
    /// </summary>
    protected override void AfterFrameSteps()
    {
        double now = time.Now;
        int count = moves.Count;
        for (int i = 0; i < count; i++)
        {
            Move m = moves[i];
            if (m.Target.IsDestroyed)
            {
                finished.Add(m);
                m.OnComplete = null;
                continue;
            }
            float elapsed = (float)(now - m.StartTime);
            if (m.Duration <= 0f || elapsed + 1e-6f >= m.Duration)
            {
                m.Target.Transform.Position = m.To;
                finished.Add(m);
                continue;
            }
            m.Target.Transform.Position = Vec3.Lerp(m.From, m.To, elapsed / m.Duration);
        }
        if (finished.Count == 0) return;

        // Take the finished moves out first, so a completion may start a new move of the same object.
        for (int i = 0; i < finished.Count; i++)
        {
            Move m = finished[i];
            moves.Remove(m);
            byObject.Remove(m.Target);
        }
        for (int i = 0; i < finished.Count; i++)
        {
            Move m = finished[i];
            if (m.OnComplete != null) Complete(m.Target, m.OnComplete);
            Release(m);
        }
        finished.Clear();
    }

    private void Complete(SceneObject target, string operation)
    {
        if (target.IsDestroyed) return;
        scratchComponents.Clear();
        scratchComponents.AddRange(target.Components);
        int called = 0;
        foreach (Component c in scratchComponents)
        {
            if (c.IsDestroyed) continue;
            NamedOperation? method = FindOperation(c.GetType(), operation);
            if (method == null) continue;
            called++;
            method.Invoke(c, null, "oncomplete");
        }
        scratchComponents.Clear();
        if (called == 0)
            log.Warning($"The move of '{target.Path}' has ended, but none of its components has an operation '{operation}' without parameters; nothing is called.");
    }

    private NamedOperation? FindOperation(Type type, string name)
    {
        if (!operations.TryGetValue((type, name), out NamedOperation? m))
        {
            m = NamedOperation.FindParameterless(type, name);
            operations[(type, name)] = m;
        }
        return m;
    }

    private void Release(Move m)
    {
        m.Target = null!;
        m.OnComplete = null;
        pool.Push(m);
    }

    private static bool TryGetSeconds(object value, out float seconds)
    {
        seconds = value switch
        {
            float f => f,
            double d => (float)d,
            int i => i,
            long l => l,
            _ => float.NaN,
        };
        return float.IsFinite(seconds);
    }

    private static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private sealed class Move
    {
        public SceneObject Target = null!;
        public Vec3 From;
        public Vec3 To;
        public double StartTime;
        public float Duration;
        public string? OnComplete;
    }
}
