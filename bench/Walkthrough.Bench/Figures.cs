using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Walkthrough.Bench;

/// <summary>
/// The figures a benchmark run printed ("name: value unit" lines), kept so a run can be written as JSON
/// (<c>--json FILE</c>) and two runs compared figure by figure (<c>--compare A.json B.json</c>).
/// </summary>
public static partial class Figures
{
    /// <summary>One measured figure.</summary>
    public readonly record struct Figure(double Value, string Unit);

    private static readonly Dictionary<string, Figure> all = new(StringComparer.Ordinal);
    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    /// <summary>Where figures go: the console as it was when the program started, whatever a benchmark does to the console afterwards.</summary>
    public static TextWriter Output { get; } = Console.Out;

    /// <summary>Prints a figure as "name: value unit" with <paramref name="format"/> for the value.</summary>
    public static void Print(string name, double value, string unit, string format = "F2") =>
        Output.WriteLine($"{name}: {value.ToString(format, CultureInfo.InvariantCulture)} {unit}");

    /// <summary>Prints a line that is not a figure (a description of what was measured).</summary>
    public static void Note(string text) => Output.WriteLine(text);

    /// <summary>Prints median, p99 and bytes per operation of <paramref name="samples"/> (microseconds; sorted in place).</summary>
    public static void Report(string name, double[] samples, double bytesPer, string unit)
    {
        Array.Sort(samples);
        Print(name + " median", samples[samples.Length / 2], "us", "F3");
        Print(name + " p99", samples[Math.Min(samples.Length - 1, (int)(samples.Length * 0.99))], "us", "F3");
        Print(name + " allocated", bytesPer, "bytes/" + unit, "F1");
    }

    /// <summary>Takes a printed line; remembers it when it is a figure.</summary>
    public static void Take(string line)
    {
        Match m = FigureLine().Match(line);
        if (!m.Success) return;
        all[m.Groups["name"].Value] = new Figure(double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture), m.Groups["unit"].Value);
    }

    /// <summary>Writes every figure taken so far as a JSON object: name → { value, unit }.</summary>
    public static void WriteJson(string path)
    {
        var ordered = new SortedDictionary<string, Figure>(all, StringComparer.Ordinal);
        string text = JsonSerializer.Serialize(ordered, indented);
        string temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Prints each figure of <paramref name="before"/> and <paramref name="after"/> with the ratio after / before; 0 when both files read, 2 when one does not.</summary>
    public static int Compare(string before, string after, TextWriter output)
    {
        Dictionary<string, Figure>? a = Read(before, output), b = Read(after, output);
        if (a == null || b == null) return 2;
        int width = a.Keys.Concat(b.Keys).Select(k => k.Length).DefaultIfEmpty(10).Max();
        output.WriteLine($"{"figure".PadRight(width)}  {"before",14}  {"after",14}  ratio");
        foreach (string name in a.Keys.Union(b.Keys).Order(StringComparer.Ordinal))
        {
            bool inA = a.TryGetValue(name, out Figure fa), inB = b.TryGetValue(name, out Figure fb);
            string ratio = inA && inB ? (fa.Value == 0 ? (fb.Value == 0 ? "1.00" : "new") : (fb.Value / fa.Value).ToString("F2", CultureInfo.InvariantCulture)) : "-";
            output.WriteLine($"{name.PadRight(width)}  {Show(inA, fa),14}  {Show(inB, fb),14}  {ratio}");
        }
        return 0;
    }

    private static string Show(bool present, Figure f) =>
        present ? $"{f.Value.ToString("0.##", CultureInfo.InvariantCulture)} {f.Unit}" : "-";

    private static Dictionary<string, Figure>? Read(string path, TextWriter output)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, Figure>>(File.ReadAllText(path)) ?? new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            output.WriteLine($"compare: '{path}' could not be read as a figures file ({e.Message})");
            return null;
        }
    }

    [GeneratedRegex(@"^(?<name>[^:]+): (?<value>-?\d+(\.\d+)?) (?<unit>\S.*)$")]
    private static partial Regex FigureLine();
}
