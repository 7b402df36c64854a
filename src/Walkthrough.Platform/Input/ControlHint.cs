namespace Walkthrough.Platform.Input;

/// <summary>
/// One control the help lists: what to press or do (<see cref="Keys"/>, named as the input map binds it) and what it
/// does (<see cref="Action"/>), under an <see cref="Id"/> that names the control whatever its words.
/// </summary>
public readonly record struct ControlHint(string Id, string Keys, string Action)
{
    /// <summary>The help's line: "Keys: action", beginning with a capital.</summary>
    public override string ToString() =>
        Keys.Length > 0 && char.IsLower(Keys[0]) ? $"{char.ToUpperInvariant(Keys[0])}{Keys.AsSpan(1)}: {Action}" : $"{Keys}: {Action}";
}
