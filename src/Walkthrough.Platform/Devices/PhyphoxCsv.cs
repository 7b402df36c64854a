/*
 * Turns a sensor CSV export into one stream of timed samples per sensor. Matches tests a header
 * line, and Read works in two passes: the header is sorted into groups of columns that share a
 * quantity and a time column, then each row is offered to every usable group. TryKind decides
 * which quantities and units are understood and how values are scaled, and Number parses single
 * cells. Malformed input ends in a RecordingFormatException that names the file; no state is kept
 * between calls.
 */
using System.Text.RegularExpressions;

namespace Walkthrough.Platform.Devices;

/// <summary>
/// Reads phyphox CSV exports: quoted headers such as "Time (s)", "Acceleration x (m/s^2)" (gravity included),
/// "Linear Acceleration x (m/s^2)" (without gravity), "Gyroscope x (rad/s)"; separator ',', ';' or tab, decimal
/// commas with ';' or tab, NaN padding. phyphox reports the accelerometer as the force per mass the phone feels
/// (+1 g up at rest) and linear acceleration as the real acceleration; both are turned into the program's convention.
/// The program's own live recordings (<see cref="Live.LiveRecorder"/>) add "Gravity x (m/s^2)" (signed as the
/// accelerometer) and an attitude quaternion "Attitude x (1)" … "Attitude w (1)", each group after its own time column.
/// </summary>
internal static partial class PhyphoxCsv
{
    /// <summary>
    /// Metres per second squared in one g; TryKind divides by it so that accelerations end up in g.
    /// </summary>
    public const double StandardGravity = 9.80665;

    /// <summary>
    /// The axis must be a single letter after white space, so "Linear Acceleration x (m/s^2)" gives
    /// name "Linear Acceleration", axis "x" and unit "m/s^2". A header without such a letter does
    /// not match, and Read passes over its column.
    /// </summary>
    [GeneratedRegex(@"^(?<name>.+?)\s+(?<axis>[xyzwXYZW])\s*\((?<unit>[^)]*)\)$")]
    private static partial Regex AxisColumn();

    /// <summary>Whether a header line looks like a phyphox export.</summary>
    public static bool Matches(string header) => header.Contains("Time (s)", StringComparison.Ordinal);

    /// <summary>
    /// The columns that feed one stream. Axes holds the column index of x, y, z and w in that
    /// order, with -1 for an axis the header has not named.
    /// </summary>
    private sealed class Group(SensorKind kind, double scale, int timeColumn, SensorStream stream)
    {
        public readonly SensorKind Kind = kind;
        public readonly double Scale = scale;
        public readonly int TimeColumn = timeColumn;
        public readonly SensorStream Stream = stream;
        public readonly int[] Axes = [-1, -1, -1, -1];
    }

    public static List<SensorStream> Read(string file, RecordingLines lines)
    {
        if (!lines.TryReadNonEmptyLine(out string header)) throw new RecordingFormatException(file, 1, "the file is empty.");
        // Zero-based, like li below; the messages add the 1 back.
        int headerLine = lines.Line - 1;
        char separator = RecordingText.DetectSeparator(header);
        bool decimalComma = separator != ',';
        List<string> names = RecordingText.Split(header, separator);
        var groups = new Dictionary<string, Group>(StringComparer.Ordinal);
        // The latest time column seen so far: a sensor column belongs to the nearest one on its
        // left, and -1 means none has come yet.
        int time = -1;
        for (int c = 0; c < names.Count; c++)
        {
            string n = names[c];
            if (n == "Time (s)")
            {
                time = c;
                continue;
            }
            Match m = AxisColumn().Match(n);
            if (!m.Success) continue;
            string name = m.Groups["name"].Value;
            if (!TryKind(name, m.Groups["unit"].Value, out SensorKind kind, out double scale)) continue;
            if (time < 0) throw new RecordingFormatException(file, headerLine + 1, $"the column \"{n}\" comes before any \"Time (s)\" column.");
            // The time column is part of the key, so the same quantity listed again after a second
            // time column gets its own stream instead of overwriting the first one's axes.
            string key = name + "@" + time;
            if (!groups.TryGetValue(key, out Group? g))
            {
                g = new Group(kind, scale, time, new SensorStream(kind, file));
                groups[key] = g;
            }
            char axis = char.ToLowerInvariant(m.Groups["axis"].Value[0]);
            // x, y and z map to 0, 1 and 2 by subtraction; w comes before x in the alphabet and
            // would give -1, hence its own case.
            g.Axes[axis == 'w' ? 3 : axis - 'x'] = c;
        }
        if (time < 0) throw new RecordingFormatException(file, headerLine + 1, "the header has no \"Time (s)\" column.");
        var usable = new List<Group>();
        // A vector needs x, y and z, and an attitude needs w too. Incomplete groups are left out
        // here, so their cells are never parsed.
        foreach (Group g in groups.Values)
            if (g.Axes[0] >= 0 && g.Axes[1] >= 0 && g.Axes[2] >= 0 && (g.Kind != SensorKind.Orientation || g.Axes[3] >= 0)) usable.Add(g);
        if (usable.Count == 0)
            throw new RecordingFormatException(file, headerLine + 1, "no accelerometer, linear acceleration or gyroscope columns (\"Acceleration x (m/s^2)\" …) were found.");

        while (lines.TryReadLine(out string line))
        {
            int li = lines.Line - 1;
            if (line.Trim().Length == 0) continue;
            List<string> fields = RecordingText.Split(line, separator);
            if (fields.Count > names.Count)
                throw new RecordingFormatException(file, li + 1, $"the row has {fields.Count} fields but the header has {names.Count}.");
            foreach (Group g in usable)
            {
                // Each group reads its own time and axes, so a row padded for one sensor can still
                // give a sample to another.
                double t = Number(file, li, fields, g.TimeColumn, names, decimalComma);
                double x = Number(file, li, fields, g.Axes[0], names, decimalComma);
                double y = Number(file, li, fields, g.Axes[1], names, decimalComma);
                double z = Number(file, li, fields, g.Axes[2], names, decimalComma);
                // Without a w column the 0 keeps the NaN test below from rejecting the row.
                double w = g.Axes[3] >= 0 ? Number(file, li, fields, g.Axes[3], names, decimalComma) : 0;
                // Padding and missing cells are skipped without counting; only values that are
                // present but unusable add to Dropped.
                if (double.IsNaN(t) || double.IsNaN(x) || double.IsNaN(y) || double.IsNaN(z) || double.IsNaN(w)) continue;
                SensorStream s = g.Stream;
                if (!SensorStream.Plausible(x) || !SensorStream.Plausible(y) || !SensorStream.Plausible(z) || !SensorStream.Plausible(w) || !double.IsFinite(t))
                {
                    s.Dropped++;
                    continue;
                }
                // Times may repeat but not go back, compared with this group's last kept sample
                // only.
                if (s.Count > 0 && t < s.Times[^1])
                    throw new RecordingFormatException(file, li + 1, $"the time {t} s comes before the previous row's {s.Times[^1]} s.");
                s.Times.Add(t);
                if (g.Kind == SensorKind.Orientation) s.Rotations.Add(Core.Mathematics.Rotation.Normalized(new Quat((float)x, (float)y, (float)z, (float)w)));
                else s.Vectors.Add(new Vec3((float)(x * g.Scale), (float)(y * g.Scale), (float)(z * g.Scale)));
            }
        }
        var result = new List<SensorStream>();
        foreach (Group g in usable)
            if (g.Stream.Count > 0) result.Add(g.Stream);
        if (result.Count == 0) throw new RecordingFormatException(file, 0, "the file holds a header but no samples.");
        return result;
    }

    private static bool TryKind(string name, string unit, out SensorKind kind, out double scale)
    {
        double accelScale = unit switch
        {
            "m/s^2" or "m/s²" or "m/s2" => 1.0 / StandardGravity,
            "g" => 1.0,
            _ => double.NaN,
        };
        switch (name)
        {
            case "Acceleration":
                kind = SensorKind.Acceleration;
                // At rest with its z axis up, a phone's 9.80665 m/s^2 becomes -1 g. An unknown
                // unit leaves the scale NaN, so the method returns false and the column is
                // ignored.
                scale = -accelScale; // felt force per mass (up at rest) to a reading that shows gravity at rest
                return !double.IsNaN(scale);
            case "Gravity":
                kind = SensorKind.Gravity;
                scale = -accelScale; // signed as the accelerometer: up at rest
                return !double.IsNaN(scale);
            case "Attitude":
                kind = SensorKind.Orientation;
                scale = 1.0;
                return unit is "1" or "";
            case "Linear Acceleration":
                kind = SensorKind.UserAcceleration;
                scale = accelScale;
                return !double.IsNaN(scale);
            case "Gyroscope":
                kind = SensorKind.Gyroscope;
                scale = unit switch { "rad/s" => 1.0, "deg/s" or "°/s" => Math.PI / 180.0, _ => double.NaN };
                return !double.IsNaN(scale);
            default:
                kind = default;
                scale = 0;
                return false;
        }
    }

    private static double Number(string file, int lineIndex, List<string> fields, int column, List<string> names, bool decimalComma)
    {
        // A row may be shorter than the header: its missing cells read as NaN, which makes Read
        // skip the groups that need them.
        if (column >= fields.Count) return double.NaN;
        string f = fields[column];
        if (!RecordingText.TryNumber(f, decimalComma, out double v))
            throw new RecordingFormatException(file, lineIndex + 1, $"the column \"{names[column]}\" holds '{f}', which is not a number.");
        return v;
    }
}
