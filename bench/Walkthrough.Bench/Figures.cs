using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Walkthrough.Bench;

/// <summary>
/// The figures a benchmark run printed ("name: value unit" lines, "name: value unit (spread S)" where the run measured
/// its own spread), kept so a run can be written as JSON (<c>--json FILE</c>) and two runs compared figure by figure
/// (<c>--compare A.json B.json</c>): a change counts as real only where it is larger than the two runs' spreads together.
/// </summary>
public static partial class Figures
{
    /// <summary>One measured figure and how far apart repeated measurements of it in the same run lay (0: not measured, or exact).</summary>
    public readonly record struct Figure(double Value, string Unit, double Spread = 0);

    /// <summary>How many blocks a series of samples is cut into to see its spread.</summary>
    public const int SpreadBlocks = 5;

    private static readonly Dictionary<string, Figure> all = new(StringComparer.Ordinal);
    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    /// <summary>Where figures go: the console as it was when the program started, whatever a benchmark does to the console afterwards.</summary>
    public static TextWriter Output { get; } = Console.Out;

    /// <summary>Prints a figure as "name: value unit" with <paramref name="format"/> for the value, and its spread when one is given.</summary>
    public static void Print(string name, double value, string unit, string format = "F2", double spread = 0)
    {
        string text = $"{name}: {value.ToString(format, CultureInfo.InvariantCulture)} {unit}";
        if (spread > 0) text += $" (spread {spread.ToString(format, CultureInfo.InvariantCulture)})";
        Output.WriteLine(text);
    }

    /// <summary>Prints a line that is not a figure (a description of what was measured).</summary>
    public static void Note(string text) => Output.WriteLine(text);

    /// <summary>
    /// Prints median (with its spread: how far apart the medians of the samples' <see cref="SpreadBlocks"/> consecutive
    /// blocks lie), p99 and bytes per operation of <paramref name="samples"/> (microseconds, in the order measured; sorted in place).
    /// </summary>
    public static void Report(string name, double[] samples, double bytesPer, string unit)
    {
        double spread = BlockSpread(samples), tailSpread = BlockSpread(samples, 0.99);
        Array.Sort(samples);
        Print(name + " median", samples[samples.Length / 2], "us", "F3", spread);
        Print(name + " p99", samples[Math.Min(samples.Length - 1, (int)(samples.Length * 0.99))], "us", "F3", tailSpread);
        Print(name + " allocated", bytesPer, "bytes/" + unit, "F1");
    }

    /// <summary>
    /// The distance between the largest and smallest median (or <paramref name="quantile"/>) of <see cref="SpreadBlocks"/>
    /// consecutive blocks of the samples (0 for fewer samples than blocks).
    /// </summary>
    public static double BlockSpread(IReadOnlyList<double> samples, double quantile = 0.5)
    {
        if (samples.Count < SpreadBlocks) return 0;
        double low = double.PositiveInfinity, high = double.NegativeInfinity;
        int size = samples.Count / SpreadBlocks;
        var block = new double[size];
        for (int b = 0; b < SpreadBlocks; b++)
        {
            for (int i = 0; i < size; i++) block[i] = samples[b * size + i];
            Array.Sort(block);
            double median = block[Math.Min(size - 1, (int)(size * quantile))];
            low = Math.Min(low, median);
            high = Math.Max(high, median);
        }
        return high - low;
    }

    /// <summary>
    /// Whether the change from <paramref name="a"/> to <paramref name="b"/> is larger than the two runs' spreads together.
    /// A measurement taken once (a time, a ratio of times, a rate or a peak memory with no spread in either run) cannot
    /// tell: its change is never called real (<see cref="NoSpreadMeasured"/>). A count (bytes, draw calls, collections)
    /// has no spread: any change of it is real. A measurement's change must also be more than <see cref="NoiseShare"/> of
    /// it: what differs between two processes and not within one (where the code was placed, the machine's load) is not
    /// in a run's own spread.
    /// </summary>
    public static bool IsRealChange(Figure a, Figure b)
    {
        if (NoSpreadMeasured(a, b)) return false;
        double change = Math.Abs(b.Value - a.Value);
        if (IsMeasurement(a.Unit) && change <= NoiseShare * Math.Max(Math.Abs(a.Value), Math.Abs(b.Value))) return false;
        return change > a.Spread + b.Spread;
    }

    /// <summary>The share of a measurement that a change between two runs must exceed to be real, whatever their spreads.</summary>
    public const double NoiseShare = 0.05;

    /// <summary>Whether both figures are measurements that vary from run to run and neither run measured their spread.</summary>
    public static bool NoSpreadMeasured(Figure a, Figure b) => a.Spread == 0 && b.Spread == 0 && IsMeasurement(a.Unit);

    private static bool IsMeasurement(string unit) =>
        unit is "us" or "ms" or "s" or "x" or "MB" or "Hz" or "per second"
        || unit.StartsWith("us/", StringComparison.Ordinal) || unit.StartsWith("ms/", StringComparison.Ordinal);

    /// <summary>Takes a printed line; remembers it when it is a figure.</summary>
    public static void Take(string line)
    {
        Match m = FigureLine().Match(line);
        if (!m.Success) return;
        double spread = m.Groups["spread"].Success ? double.Parse(m.Groups["spread"].Value, CultureInfo.InvariantCulture) : 0;
        all[m.Groups["name"].Value] = new Figure(double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture), m.Groups["unit"].Value, spread);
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

    /// <summary>
    /// Prints each figure of <paramref name="before"/> and <paramref name="after"/> with the ratio after / before and
    /// whether the change is real (larger than the runs' spreads together, <see cref="IsRealChange"/>), then how many
    /// changes are real; 0 when both files read, 2 when one does not.
    /// </summary>
    public static int Compare(string before, string after, TextWriter output)
    {
        Dictionary<string, Figure>? a = Read(before, output), b = Read(after, output);
        if (a == null || b == null) return 2;
        int width = a.Keys.Concat(b.Keys).Select(k => k.Length).DefaultIfEmpty(10).Max();
        output.WriteLine($"{"figure".PadRight(width)}  {"before",22}  {"after",22}  ratio  change");
        int real = 0, compared = 0;
        foreach (string name in a.Keys.Union(b.Keys).Order(StringComparer.Ordinal))
        {
            bool inA = a.TryGetValue(name, out Figure fa), inB = b.TryGetValue(name, out Figure fb);
            string ratio = inA && inB ? (fa.Value == 0 ? (fb.Value == 0 ? "1.00" : "new") : (fb.Value / fa.Value).ToString("F2", CultureInfo.InvariantCulture)) : "-";
            string change = "-";
            if (inA && inB)
            {
                compared++;
                bool isReal = IsRealChange(fa, fb);
                if (isReal) real++;
                change = isReal ? "real" : NoSpreadMeasured(fa, fb) ? "no spread measured" : "within spread";
            }
            output.WriteLine($"{name.PadRight(width)}  {Show(inA, fa),22}  {Show(inB, fb),22}  {ratio,5}  {change}");
        }
        output.WriteLine($"{real} of {compared} figures changed by more than their runs' spread");
        return 0;
    }

    private static string Show(bool present, Figure f)
    {
        if (!present) return "-";
        string text = $"{f.Value.ToString("0.##", CultureInfo.InvariantCulture)} {f.Unit}";
        return f.Spread > 0 ? $"{text} ±{f.Spread.ToString("0.##", CultureInfo.InvariantCulture)}" : text;
    }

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

    [GeneratedRegex(@"^(?<name>[^:]+): (?<value>-?\d+(\.\d+)?) (?<unit>\S.*?)( \(spread (?<spread>\d+(\.\d+)?)\))?$")]
    private static partial Regex FigureLine();
}
