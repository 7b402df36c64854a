using System.Text.RegularExpressions;

namespace Walkthrough.Opening;

/// <summary>
/// What the comments at the top of an OBJ file say about how it was written: a units comment ("# units: cm",
/// "# Units = millimeters"), an up axis ("# Z-up", "# up axis: z") and the exporter's header line ("# Blender …",
/// whose exporter writes y up).
/// </summary>
internal readonly partial record struct ObjHeader(float? MetresPerUnit, string? UnitName, string? Exporter, bool? ZUp)
{
    private const int MostLines = 200;

    /// <summary>The header of the OBJ at <paramref name="path"/> (its comments before the first statement, at most 200 lines); empty when it cannot be read.</summary>
    public static ObjHeader Read(string path)
    {
        float? metres = null;
        string? unit = null, exporter = null;
        bool? zUp = null;
        try
        {
            using var reader = new StreamReader(path);
            for (int i = 0; i < MostLines && reader.ReadLine() is { } line; i++)
            {
                string text = line.Trim();
                if (text.Length == 0) continue;
                if (text[0] != '#') break;
                if (metres == null && UnitsLine().Match(text) is { Success: true } u && Unit(u.Groups[1].Value) is { } found)
                {
                    metres = found.Metres;
                    unit = found.Name;
                }
                if (exporter == null && text.Contains("Blender", StringComparison.OrdinalIgnoreCase))
                {
                    exporter = "Blender";
                    zUp ??= false;
                }
                if (UpLine().Match(text) is { Success: true } up)
                {
                    exporter ??= "its header";
                    zUp = up.Groups["z"].Success;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
        return new ObjHeader(metres, unit, exporter, zUp);
    }

    private static (float Metres, string Name)? Unit(string word) => word.ToLowerInvariant() switch
    {
        "m" or "meter" or "meters" or "metre" or "metres" => (1f, "metres"),
        "cm" or "centimeter" or "centimeters" or "centimetre" or "centimetres" => (0.01f, "centimetres"),
        "mm" or "millimeter" or "millimeters" or "millimetre" or "millimetres" => (0.001f, "millimetres"),
        "km" or "kilometer" or "kilometers" or "kilometre" or "kilometres" => (1000f, "kilometres"),
        "in" or "inch" or "inches" => (0.0254f, "inches"),
        "ft" or "foot" or "feet" => (0.3048f, "feet"),
        _ => null,
    };

    [GeneratedRegex(@"\bunits?\b\s*[:=]?\s*([A-Za-z]+)", RegexOptions.IgnoreCase)]
    private static partial Regex UnitsLine();

    [GeneratedRegex(@"\b(?:(?<z>z)|y)[- ]up\b|\bup(?:[- ]axis)?\s*[:=]\s*(?:(?<z>z)|y)\b", RegexOptions.IgnoreCase | RegexOptions.ExplicitCapture)]
    private static partial Regex UpLine();
}
