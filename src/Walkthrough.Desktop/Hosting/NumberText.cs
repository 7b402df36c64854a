using System.Globalization;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// Numbers as the command line, the settings file and the environment write them, read the same in every language
/// ("12", "0.001", never "1,2" or "twelve"), and the lines for text that is not one.
/// </summary>
public static class NumberText
{
    /// <summary>A whole number written the same in every language ("12", "-3"), or null.</summary>
    public static int? ReadWholeNumber(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : null;

    /// <summary>The line for a value that is not a whole number, for the option, variable or setting <paramref name="name"/>.</summary>
    public static string NotAWholeNumber(string name, string text) => $"{name}: '{text}' is not a whole number";

    /// <summary>A finite number written with a decimal point ("0.001", "1e-3"), or null.</summary>
    public static float? ReadNumber(string text) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out float value)
            && float.IsFinite(value) ? value : null;

    /// <summary>The line for a value that is not a number (with a hint for a decimal comma), for the option, variable or setting <paramref name="name"/>.</summary>
    public static string NotANumber(string name, string text) => text.Contains(',', StringComparison.Ordinal)
        ? $"{name}: '{text}' is not a number (write decimals with a point: '{text.Replace(',', '.')}')"
        : $"{name}: '{text}' is not a number";
}
