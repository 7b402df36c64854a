using System.CommandLine;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// The kinds of option the program's commands take, each read once into its type as the command line is parsed, with
/// one plain line for a value it cannot hold: a path, a whole number, a number, one of a few names, on or off.
/// </summary>
public static class OptionKinds
{
    /// <summary>An option naming a file or folder; an empty path is a usage error.</summary>
    public static Option<string?> Path(string name, string description, string helpName = "FILE")
    {
        var option = new Option<string?>(name) { Description = description, HelpName = helpName };
        option.Validators.Add(result =>
        {
            if (result.Tokens.Count > 0 && string.IsNullOrWhiteSpace(result.Tokens[0].Value)) result.AddError($"{name}: the path is empty");
        });
        return option;
    }

    /// <summary>An option taking a whole number, read the same in every language ("12", not "1,2" or "twelve").</summary>
    public static Option<int?> WholeNumber(string name, string description, string helpName) =>
        Read(name, description, helpName, NumberText.ReadWholeNumber, NumberText.NotAWholeNumber);

    /// <summary>An option taking a number with a decimal point ("0.001"); a decimal comma ("0,001") is refused rather than read as 1.</summary>
    public static Option<float?> Number(string name, string description, string helpName) =>
        Read(name, description, helpName, NumberText.ReadNumber, NumberText.NotANumber);

    /// <summary>An option taking one of the names of <paramref name="choices"/>, which its help and its error line list in their order.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "the command line is built once, at start")]
    public static Option<T?> Choice<T>(string name, ModeNames<T> choices, string description) where T : struct, Enum =>
        Read<T>(name, description, string.Join('|', choices.Names),
            text => choices.TryParse(text, out T value) ? value : (T?)null,
            (option, text) => OptionSpelling.NotAChoice(option, text, choices.Names));

    /// <summary>An option whose one value <paramref name="read"/> turns into its type; text it cannot read is one error line, <paramref name="notOne"/> (option, text).</summary>
    private static Option<T?> Read<T>(string name, string description, string helpName, Func<string, T?> read, Func<string, string, string> notOne) where T : struct => new(name)
    {
        Description = description,
        HelpName = helpName,
        Arity = ArgumentArity.ExactlyOne,
        CustomParser = result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (read(text) is T value) return value;
            result.AddError(notOne(name, text));
            return null;
        },
    };

    /// <summary>
    /// An on/off option taking one value: on or off (true/false, yes/no and 1/0 are accepted too), read with
    /// <see cref="OnOff"/>. Its values are text, not a bool: the parser would take "on" for an argument of its own.
    /// </summary>
    public static Option<string?> Switch(string name, string description)
    {
        var option = new Option<string?>(name) { Description = description, HelpName = "on|off" };
        option.Validators.Add(result =>
        {
            string? text = result.Tokens.Count > 0 ? result.Tokens[0].Value : null;
            if (text != null && OnOff(text) == null) result.AddError($"{name}: '{text}' is not on or off");
        });
        return option;
    }

    /// <summary>True for on, false for off, null for anything else (or nothing).</summary>
    public static bool? OnOff(string? text) => text?.Trim().ToLower(CultureInfo.InvariantCulture) switch
    {
        "on" or "true" or "yes" or "1" => true,
        "off" or "false" or "no" or "0" => false,
        _ => null,
    };
}
