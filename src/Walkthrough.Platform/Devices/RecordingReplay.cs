using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using Walkthrough.Core.Files;
using Walkthrough.Core.Logging;

namespace Walkthrough.Platform.Devices;

/// <summary>
/// Replays a motion recording made with a phone sensor-logging app, by time stamp, interpolated to each frame's
/// time (time 0 is the first sample). After the last sample it has no new readings, so the motion sensors keep the
/// last one, unless <see cref="Loop"/> starts it again.
/// Formats, detected from each file's header:
/// <list type="bullet">
/// <item>phyphox CSV ("Time (s)", "Acceleration x (m/s^2)", "Linear Acceleration x (m/s^2)", "Gyroscope x (rad/s)"),
/// one file, or a folder or ZIP of them;</item>
/// <item>Sensor Logger CSV (Accelerometer.csv, Gravity.csv, TotalAcceleration.csv, Gyroscope.csv, Orientation.csv,
/// metadata.csv for the platform), a folder or ZIP, or one of its files;</item>
/// <item>the walking test recordings (one line of ';'-separated samples at 100 Hz in g, "combined" x,y,z or
/// "separated" ux,uy,uz|gx,gy,gz).</item>
/// </list>
/// Everything is mapped onto the program's convention (<see cref="MotionReading"/>). Where a recording has
/// gravity included and no gravity of its own, gravity is estimated with a low-pass filter; without an orientation
/// the attitude is integrated from the gyroscope, or else follows from gravity (tilt only, heading 0).
/// </summary>
public sealed class RecordingReplay : IMotionSource
{
    /// <summary>Time constant of the low-pass filter that estimates gravity, seconds.</summary>
    public const double GravityTimeConstant = 0.8;

    private readonly double[] times;
    private readonly Quat[] attitudes;
    private readonly Vec3[] gravity;
    private readonly Vec3[] user;
    private readonly Vec3[] acceleration;
    private int cursor;

    private RecordingReplay(string name, string format, double[] times, Quat[] attitudes, Vec3[] gravity, Vec3[] user, Vec3[] acceleration, List<string> notes)
    {
        Name = name;
        Format = format;
        this.times = times;
        this.attitudes = attitudes;
        this.gravity = gravity;
        this.user = user;
        this.acceleration = acceleration;
        Notes = notes;
    }

    /// <summary>The file or folder the recording came from.</summary>
    public string Name { get; }

    /// <summary>The detected format, e.g. "phyphox", "Sensor Logger (Android)", "walking recording (separated)".</summary>
    public string Format { get; }

    /// <summary>Things the reader assumed (missing gravity, unknown platform), one line each.</summary>
    public IReadOnlyList<string> Notes { get; }

    /// <summary>Whether the recording holds no orientation and no gyroscope, so its attitude follows gravity (tilt only, heading 0).</summary>
    public bool TiltOnly { get; private init; }

    /// <summary>Replayed as a device with a gyroscope (attitude, gravity and user acceleration); a setting.</summary>
    public bool HasGyroscope { get; set; } = true;

    /// <summary>Always a recording: it walks and turns, not the user.</summary>
    public MotionSourceKind Kind => MotionSourceKind.Recording;

    /// <summary>Whether the replay starts again after its last sample.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds from the first to the last sample.</summary>
    public double Duration => times[^1];

    /// <summary>Number of samples.</summary>
    public int SampleCount => times.Length;

    /// <summary>The time stamp of a sample, seconds since the first.</summary>
    public double SampleTime(int index) => times[index];

    /// <summary>The reading of a sample as recorded (no interpolation).</summary>
    public MotionReading Sample(int index) => new(attitudes[index], gravity[index], user[index], acceleration[index]);

    /// <summary>The recording at <paramref name="time"/> seconds, between samples interpolated; false past the end unless looping.</summary>
    public bool TryRead(double time, out MotionReading reading)
    {
        double t = time;
        if (Loop && Duration > 0) t %= Duration;
        if (!(t >= 0)) t = 0;
        if (t > Duration)
        {
            // Past the end: no new reading; the last one is what the phone last reported.
            reading = Sample(times.Length - 1);
            return false;
        }
        if (cursor >= times.Length || times[cursor] > t) cursor = 0;
        while (cursor + 1 < times.Length && times[cursor + 1] <= t) cursor++;
        int i = cursor;
        if (i + 1 >= times.Length || t <= times[i])
        {
            reading = Sample(i);
            return true;
        }
        float k = (float)((t - times[i]) / (times[i + 1] - times[i]));
        reading = MotionReading.Between(Sample(i), Sample(i + 1), k);
        return true;
    }

    /// <inheritdoc/>
    public override string ToString() => $"recording '{Path.GetFileName(Name.TrimEnd('/', '\\'))}' ({Format})";

    /// <summary>Default for the most bytes one recording file (or one archive entry, expanded) may hold: 512 MB.</summary>
    public const long DefaultMaxBytes = 512L * 1024 * 1024;

    /// <summary>Values read beyond this magnitude (in the file's units) are dropped like missing ones.</summary>
    public const double MaxMagnitude = 1e6;

    private readonly record struct Entry(string Label, Func<Stream> Open);

    /// <summary>
    /// Opens a recording file, folder or ZIP, reading it row by row; throws <see cref="RecordingFormatException"/>
    /// naming file and line when it cannot be read. Only regular files are read (no devices or FIFOs), and none
    /// (nor any archive entry, expanded) may hold more than <paramref name="maxBytes"/> bytes.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "a recording is read whole when it is opened, before it plays")]
    public static RecordingReplay Open(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        try
        {
            if (Directory.Exists(path))
            {
                var entries = new List<Entry>();
                string folder = FileKind.RealPath(path);
                foreach (string f in Directory.GetFiles(path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    if (!IsCandidate(f)) continue;
                    // A symbolic link in the folder must lead to a file in it too.
                    string real = FileKind.RealPath(f);
                    if (!real.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                        throw new RecordingFormatException(f, 0, $"is a symbolic link to '{real}', outside the recording's folder; only files in it are read.");
                    entries.Add(FileEntry(f, maxBytes));
                }
                return FromEntries(path, entries, single: false);
            }
            if (!File.Exists(path)) throw new RecordingFormatException(path, 0, "there is no such file or folder.");
            if (path.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
            {
                RequireRegular(path);
                using ZipArchive zip = ZipFile.OpenRead(path);
                var entries = new List<Entry>();
                foreach (ZipArchiveEntry e in zip.Entries.OrderBy(e => e.FullName, StringComparer.Ordinal))
                {
                    if (!IsCandidate(e.FullName)) continue;
                    string label = path + "/" + e.FullName;
                    if (e.Length > maxBytes) throw LimitedReadStream.TooLarge(label, maxBytes);
                    entries.Add(new Entry(label, () => new LimitedReadStream(e.Open(), maxBytes, label)));
                }
                return FromEntries(path, entries, single: false);
            }
            var files = new List<Entry> { FileEntry(path, maxBytes) };
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            string meta = dir == null ? "" : Path.Combine(dir, "metadata.csv");
            if (SensorLoggerCsv.KindOf(path) != null && File.Exists(meta)) files.Add(FileEntry(meta, maxBytes));
            return FromEntries(path, files, single: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new RecordingFormatException(path, 0, $"cannot be read ({e.Message}).");
        }
    }

    /// <summary>A regular file of at most <paramref name="maxBytes"/> bytes, read when the entry is opened; anything else is refused now.</summary>
    private static Entry FileEntry(string file, long maxBytes)
    {
        RequireRegular(file);
        if (new FileInfo(file).Length > maxBytes) throw LimitedReadStream.TooLarge(file, maxBytes);
        return new Entry(file, () => new LimitedReadStream(File.OpenRead(file), maxBytes, file));
    }

    private static void RequireRegular(string file)
    {
        if (FileKind.NotRegularReason(file) is { } reason)
            throw new RecordingFormatException(file, 0, $"{reason}; only recording files, folders of them and ZIP archives are read.");
    }

    /// <summary>Opens a recording, or logs one line naming what is wrong and returns false.</summary>
    public static bool TryOpen(string path, Log log, out RecordingReplay? replay)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            replay = Open(path);
            foreach (string note in replay.Notes) log.Info($"Motion recording {replay}: {note}");
            return true;
        }
        catch (RecordingFormatException e)
        {
            log.Error($"The motion recording was not loaded: {e.Message} The motion sensors keep their current source.");
            replay = null;
            return false;
        }
    }

    /// <summary>Reads a recording from one file's text; <paramref name="fileName"/> names it in errors and, for Sensor Logger, tells the sensor.</summary>
    public static RecordingReplay FromText(string fileName, string text)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(text);
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
        return FromEntries(fileName, [new Entry(fileName, () => new MemoryStream(bytes, writable: false))], single: true);
    }

    private static bool IsCandidate(string name)
    {
        string n = name.Replace('\\', '/');
        if (n.Contains("/meta/", StringComparison.Ordinal) || n.StartsWith("meta/", StringComparison.Ordinal)) return false;
        return n.EndsWith(".csv", StringComparison.OrdinalIgnoreCase) || n.EndsWith(".txt", StringComparison.OrdinalIgnoreCase);
    }

    private static bool IsMetadata(string label) => Path.GetFileName(label).Equals("metadata.csv", StringComparison.OrdinalIgnoreCase);

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "a recording is read whole when it is opened, before it plays")]
    private static RecordingReplay FromEntries(string name, List<Entry> entries, bool single)
    {
        var notes = new List<string>();
        var streams = new List<SensorStream>();
        var formats = new SortedSet<string>(StringComparer.Ordinal);
        bool iosSigns = false, haveMetadata = false;
        foreach (Entry entry in entries)
        {
            if (!IsMetadata(entry.Label)) continue;
            haveMetadata = true;
            using var lines = new RecordingLines(entry.Label, entry.Open());
            iosSigns = SensorLoggerCsv.IsUnstandardisedIos(lines);
        }
        foreach (Entry entry in entries)
        {
            if (IsMetadata(entry.Label)) continue;
            string label = entry.Label;
            string first;
            using (var head = new RecordingLines(label, entry.Open())) first = head.FirstLinePrefix(4096);
            using var lines = new RecordingLines(label, entry.Open());
            if (PhyphoxCsv.Matches(first))
            {
                streams.AddRange(PhyphoxCsv.Read(label, lines));
                formats.Add("phyphox");
            }
            else if (SensorLoggerCsv.Matches(first))
            {
                SensorKind? kind = SensorLoggerCsv.KindOf(label);
                if (kind == null)
                {
                    if (single) throw new RecordingFormatException(label, 1, "a Sensor Logger file, but its name does not say which sensor (Accelerometer.csv, Gravity.csv, TotalAcceleration.csv, Gyroscope.csv or Orientation.csv).");
                    continue;
                }
                streams.Add(SensorLoggerCsv.Read(label, kind.Value, lines, iosSigns));
                formats.Add(iosSigns ? "Sensor Logger (iOS)" : "Sensor Logger (Android)");
            }
            else if (WalkingRecording.Matches(first))
            {
                streams.AddRange(WalkingRecording.Read(label, lines, out bool separated));
                formats.Add(separated ? "walking recording (separated)" : "walking recording (combined)");
            }
            else if (single)
            {
                string shown = first.Length > 80 ? first[..80] + "…" : first;
                throw new RecordingFormatException(label, 1, $"unknown recording format: the header '{shown}' is neither a phyphox export (\"Time (s)\", …), a Sensor Logger export (time,seconds_elapsed,…) nor a walking recording (x,y,z;…).");
            }
        }
        if (streams.Count == 0)
            throw new RecordingFormatException(name, 0, "no phyphox, Sensor Logger or walking recording was found.");
        if (formats.Any(f => f.StartsWith("Sensor Logger", StringComparison.Ordinal)) && !haveMetadata)
            notes.Add("no metadata.csv; the signs are read as Android reports them.");
        foreach (SensorStream s in streams)
            if (s.Dropped > 0)
                notes.Add($"{s.Dropped} {s.Kind} rows of {Path.GetFileName(s.File)} held values that are not finite or beyond ±{MaxMagnitude:0e0} and were skipped like missing ones.");
        return Build(name, string.Join(" + ", formats), streams, notes);
    }

    private static SensorStream? Pick(List<SensorStream> streams, SensorKind kind)
    {
        SensorStream? best = null;
        foreach (SensorStream s in streams)
            if (s.Kind == kind && (best == null || s.Count > best.Count)) best = s;
        return best;
    }

    private static RecordingReplay Build(string name, string format, List<SensorStream> streams, List<string> notes)
    {
        SensorStream? acc = Pick(streams, SensorKind.Acceleration);
        SensorStream? lin = Pick(streams, SensorKind.UserAcceleration);
        SensorStream? grav = Pick(streams, SensorKind.Gravity);
        SensorStream? gyro = Pick(streams, SensorKind.Gyroscope);
        SensorStream? orient = Pick(streams, SensorKind.Orientation);
        SensorStream primary = acc ?? lin ?? grav ?? orient ?? gyro!;
        if (acc == null && lin == null && grav == null)
            throw new RecordingFormatException(primary.File, 0, "the recording holds no acceleration (with or without gravity) and no gravity.");

        double t0 = double.PositiveInfinity;
        foreach (SensorStream s in streams)
            if (s.Count > 0) t0 = Math.Min(t0, s.Times[0]);
        var assembler = new ReadingAssembler { Origin = t0 };
        foreach (SensorStream? s in (SensorStream?[])[acc, lin, grav, gyro, orient])
        {
            if (s == null) continue;
            bool rotation = s.Kind == SensorKind.Orientation;
            for (int i = 0; i < s.Count; i++)
                assembler.Append(s.Kind, s.Times[i], rotation ? new SensorSample(Vec3.Zero, s.Rotations[i]) : new SensorSample(s.Vectors[i], Quat.Identity));
        }
        assembler.Assemble(complete: true);
        TimedBuffer<MotionReading> made = assembler.Readings;
        int n = made.Count;
        var times = new double[n];
        var g = new Vec3[n];
        var u = new Vec3[n];
        var a = new Vec3[n];
        var q = new Quat[n];
        for (int i = 0; i < n; i++)
        {
            times[i] = made.Time(i);
            MotionReading r = made.Value(i);
            q[i] = r.Attitude;
            g[i] = r.Gravity;
            u[i] = r.UserAcceleration;
            a[i] = r.Acceleration;
        }
        if (grav == null && !(acc != null && lin != null))
        {
            if (acc != null) notes.Add($"no gravity recorded; estimated from the accelerometer with a low-pass filter ({GravityTimeConstant} s).");
            else if (orient != null) notes.Add("no gravity recorded; taken from the orientation.");
            else notes.Add("no gravity recorded and none can be estimated; an upright phone is assumed.");
        }
        if (orient == null && gyro == null) notes.Add("no orientation or gyroscope recorded; the attitude follows gravity (tilt only, heading 0).");
        return new RecordingReplay(name, format, times, q, g, u, a, notes) { TiltOnly = orient == null && gyro == null };
    }
}
