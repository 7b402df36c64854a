namespace Walkthrough.Platform.Devices;

/// <summary>
/// Reads Sensor Logger CSV exports: one file per sensor (Accelerometer.csv without gravity, Gravity.csv,
/// TotalAcceleration.csv with gravity, Gyroscope.csv, Orientation.csv) with the header
/// <c>time,seconds_elapsed,z,y,x</c> (columns are found by name; <c>time</c> is Unix epoch nanoseconds), m/s² and
/// rad/s. Android reports gravity and total acceleration as the force per mass the phone feels (up at rest) and the
/// accelerometer as the real acceleration; iOS has all three signs the other way unless the export was standardised.
/// </summary>
internal static class SensorLoggerCsv
{
    /// <summary>Whether a header line looks like a Sensor Logger export.</summary>
    public static bool Matches(string header)
    {
        string h = header.Trim().ToLowerInvariant();
        return h.StartsWith("time", StringComparison.Ordinal) && h.Contains("seconds_elapsed", StringComparison.Ordinal);
    }

    /// <summary>The sensor a file holds, by its name; null for files that are not replayed.</summary>
    public static SensorKind? KindOf(string fileName) =>
        Path.GetFileNameWithoutExtension(fileName).ToLowerInvariant() switch
        {
            "accelerometer" => SensorKind.UserAcceleration,
            "gravity" => SensorKind.Gravity,
            "totalacceleration" => SensorKind.Acceleration,
            "gyroscope" => SensorKind.Gyroscope,
            "orientation" => SensorKind.Orientation,
            _ => null,
        };

    /// <summary>Reads metadata.csv: whether the recording comes from iOS without standardised signs.</summary>
    public static bool IsUnstandardisedIos(RecordingLines lines)
    {
        if (!lines.TryReadLine(out string header) || !lines.TryReadLine(out string first)) return false;
        List<string> names = RecordingText.Split(header, ',');
        List<string> values = RecordingText.Split(first, ',');
        bool ios = false, standardised = false;
        for (int i = 0; i < names.Count && i < values.Count; i++)
        {
            string n = names[i].ToLowerInvariant(), v = values[i].Trim().ToLowerInvariant();
            if (n == "platform") ios = v.Contains("ios", StringComparison.Ordinal);
            if (n.Contains("standardis", StringComparison.Ordinal) || n.Contains("standardiz", StringComparison.Ordinal))
                standardised = v is "true" or "1" or "yes" or "on";
        }
        return ios && !standardised;
    }

    public static SensorStream Read(string file, SensorKind kind, RecordingLines lines, bool iosSigns)
    {
        if (!lines.TryReadLine(out string header) || header.Trim().Length == 0) throw new RecordingFormatException(file, 1, "the file is empty.");
        List<string> names = RecordingText.Split(header, ',');
        int Column(string name)
        {
            for (int i = 0; i < names.Count; i++)
                if (string.Equals(names[i], name, StringComparison.OrdinalIgnoreCase)) return i;
            return -1;
        }
        int seconds = Column("seconds_elapsed"), nanos = Column("time");
        bool rotation = kind == SensorKind.Orientation;
        int[] cols = rotation ? [Column("qx"), Column("qy"), Column("qz"), Column("qw")] : [Column("x"), Column("y"), Column("z")];
        foreach (int c in cols)
            if (c < 0) throw new RecordingFormatException(file, 1, rotation ? "the header lacks one of the columns qx, qy, qz, qw." : "the header lacks one of the columns x, y, z.");
        if (seconds < 0 && nanos < 0) throw new RecordingFormatException(file, 1, "the header has neither a seconds_elapsed nor a time column.");

        double scale = Scale(kind, iosSigns);
        var stream = new SensorStream(kind, file);
        Span<double> v = stackalloc double[4];
        while (lines.TryReadLine(out string line))
        {
            int li = lines.Line - 1;
            if (line.Trim().Length == 0) continue;
            List<string> f = RecordingText.Split(line, ',');
            if (f.Count != names.Count)
                throw new RecordingFormatException(file, li + 1, $"the row has {f.Count} fields but the header has {names.Count}.");
            double t;
            if (seconds >= 0)
            {
                t = Number(file, li, f, seconds, names);
            }
            else
            {
                if (!long.TryParse(f[nanos], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long ns))
                    throw new RecordingFormatException(file, li + 1, $"the column \"time\" holds '{f[nanos]}', which is not a whole number of nanoseconds.");
                t = ns / 1e9;
            }
            bool missing = double.IsNaN(t);
            for (int k = 0; k < cols.Length; k++)
            {
                v[k] = Number(file, li, f, cols[k], names);
                missing |= double.IsNaN(v[k]);
            }
            if (missing) continue;
            bool plausible = double.IsFinite(t);
            for (int k = 0; k < cols.Length; k++) plausible &= SensorStream.Plausible(v[k]);
            if (!plausible)
            {
                stream.Dropped++;
                continue;
            }
            if (stream.Count > 0 && t < stream.Times[^1])
                throw new RecordingFormatException(file, li + 1, $"the time {t} s comes before the previous row's {stream.Times[^1]} s.");
            stream.Times.Add(t);
            if (rotation) stream.Rotations.Add(Core.Mathematics.Rotation.Normalized(new Quat((float)v[0], (float)v[1], (float)v[2], (float)v[3])));
            else stream.Vectors.Add(new Vec3((float)(v[0] * scale), (float)(v[1] * scale), (float)(v[2] * scale)));
        }
        if (stream.Count == 0) throw new RecordingFormatException(file, 0, "the file holds a header but no samples.");
        return stream;
    }

    /// <summary>
    /// The factor that turns the app's value of a sensor into the program's convention: flips what the platform
    /// reports as felt force and scales m/s² to g (turn rates and orientations stay as they are).
    /// </summary>
    public static double Scale(SensorKind kind, bool iosSigns) => kind switch
    {
        SensorKind.UserAcceleration => (iosSigns ? -1.0 : 1.0) / PhyphoxCsv.StandardGravity,
        SensorKind.Gravity or SensorKind.Acceleration => (iosSigns ? 1.0 : -1.0) / PhyphoxCsv.StandardGravity,
        _ => 1.0,
    };

    private static double Number(string file, int lineIndex, List<string> fields, int column, List<string> names)
    {
        string s = fields[column];
        if (!RecordingText.TryNumber(s, decimalComma: false, out double v))
            throw new RecordingFormatException(file, lineIndex + 1, $"the column \"{names[column]}\" holds '{s}', which is not a number.");
        return v;
    }
}
