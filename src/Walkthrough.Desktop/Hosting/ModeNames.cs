namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// The names a mode-like setting is written with (on the command line, in appsettings.json, in the environment), in
/// the order help lists them, each with the value it stands for. A name is read here once, matched exactly; past
/// this point a mode is its value.
/// </summary>
public sealed class ModeNames<T> where T : struct, Enum
{
    private readonly string[] names;
    private readonly T[] values;

    /// <summary>The choices in the order help and error lines list them; each value has one name.</summary>
    public ModeNames(params (string Name, T Value)[] choices)
    {
        ArgumentNullException.ThrowIfNull(choices);
        names = new string[choices.Length];
        values = new T[choices.Length];
        for (int i = 0; i < choices.Length; i++)
        {
            if (Array.IndexOf(values, choices[i].Value, 0, i) >= 0) throw new ArgumentException($"{choices[i].Value} is named twice.", nameof(choices));
            (names[i], values[i]) = choices[i];
        }
    }

    /// <summary>The names, in the order help lists them.</summary>
    public IReadOnlyList<string> Names => names;

    /// <summary>The values, in the order of <see cref="Names"/>.</summary>
    public IReadOnlyList<T> Values => values;

    /// <summary>The value <paramref name="name"/> names; false for a name that is none of them (letter case counts).</summary>
    public bool TryParse(string? name, out T value)
    {
        int i = Array.IndexOf(names, name);
        value = i < 0 ? default : values[i];
        return i >= 0;
    }

    /// <summary>The name of <paramref name="value"/>.</summary>
    public string NameOf(T value)
    {
        int i = Array.IndexOf(values, value);
        return i >= 0 ? names[i] : throw new ArgumentOutOfRangeException(nameof(value), value, "The value has no name.");
    }
}
