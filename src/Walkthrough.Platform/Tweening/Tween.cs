namespace Walkthrough.Platform.Tweening;

/// <summary>Helpers for the property tables that <see cref="TweenService.MoveTo(Walkthrough.Core.SceneObject, IReadOnlyDictionary{string, object})"/> takes.</summary>
public static class Tween
{
    /// <summary>Target world position of the move, a <see cref="Vec3"/> in metres.</summary>
    public const string PositionKey = "position";

    /// <summary>Duration of the move in seconds (a float, double or int).</summary>
    public const string TimeKey = "time";

    /// <summary>Easing of the move; <see cref="Linear"/> is the one there is.</summary>
    public const string EaseTypeKey = "easetype";

    /// <summary>Name of an operation invoked on the moved object's components when the move has ended.</summary>
    public const string OnCompleteKey = "oncomplete";

    /// <summary>Constant speed along the straight line.</summary>
    public const string Linear = "linear";

    /// <summary>Builds a property table from alternating keys and values: <c>Hash("position", p, "time", 2f)</c>.</summary>
    public static Dictionary<string, object> Hash(params object[] keyValues)
    {
        ArgumentNullException.ThrowIfNull(keyValues);
        if (keyValues.Length % 2 != 0)
            throw new ArgumentException($"Tween.Hash takes key and value pairs; {keyValues.Length} arguments were given.", nameof(keyValues));
        var table = new Dictionary<string, object>(keyValues.Length / 2, StringComparer.Ordinal);
        for (int i = 0; i < keyValues.Length; i += 2)
        {
            if (keyValues[i] is not string key)
                throw new ArgumentException($"Tween.Hash: argument {i} must be a key string, not {keyValues[i]?.GetType().Name ?? "null"}.", nameof(keyValues));
            table[key] = keyValues[i + 1] ?? throw new ArgumentException($"Tween.Hash: the value of '{key}' is null.", nameof(keyValues));
        }
        return table;
    }
}
