namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// A mode-like setting as the settings hold it: its value, read from its name when the name is set. A name that is
/// none of the choices leaves the value as it was and is kept, so the settings' check can tell it once every layer
/// (file, environment, command line) has had its say; setting the value, or a good name, forgets it.
/// </summary>
internal sealed class ModeSetting<T> where T : struct, Enum
{
    private readonly ModeNames<T> names;
    private T current;

    /// <summary>A setting of one of <paramref name="names"/>, holding <paramref name="initial"/>.</summary>
    public ModeSetting(ModeNames<T> names, T initial)
    {
        this.names = names;
        current = initial;
    }

    /// <summary>The value in force.</summary>
    public T Value
    {
        get => current;
        set
        {
            current = value;
            Unknown = null;
        }
    }

    /// <summary>The last name set that is none of the choices, or null.</summary>
    public string? Unknown { get; private set; }

    /// <summary>The setting's name as written: the unknown one when there is one, else the value's.</summary>
    public string Name
    {
        get => Unknown ?? names.NameOf(current);
        set
        {
            if (names.TryParse(value, out T parsed)) Value = parsed;
            else Unknown = value;
        }
    }

    /// <summary>The line for an unknown name ("Display: 'sideways' is not one of cardboard, split or plain"), or null.</summary>
    public string? Problem(string setting) => Unknown == null ? null : OptionSpelling.NotAChoice(setting, Unknown, names.Names);
}
