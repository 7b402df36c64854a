using System.Globalization;
using System.Text;
using Walkthrough.Platform.Devices;

namespace Walkthrough.Tests.Devices.Live;

/// <summary>
/// A phone's sensor readings taken from a recording (the program's convention), at the recording's rate or
/// resampled, to be sent the way a sensor app sends them: as pushed JSON batches or as answers to polls.
/// </summary>
public sealed class PhoneData
{
    /// <summary>Epoch seconds the pushed time stamps start from.</summary>
    public const long EpochStart = 1_700_000_000;

    private PhoneData(List<Reading> readings, double duration)
    {
        Readings = readings;
        Duration = duration;
    }

    internal readonly record struct Reading(SensorKind Kind, double Time, Vec3 Vector, Quat Rotation);

    /// <summary>Every reading, by time (seconds from the first).</summary>
    internal List<Reading> Readings { get; }

    /// <summary>Seconds from the first reading to the last.</summary>
    public double Duration { get; }

    /// <summary>samples/walk-100-steps.csv of the repository.</summary>
    public static string SampleWalk()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "samples", "walk-100-steps.csv");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("samples/walk-100-steps.csv is not in any folder above the tests");
    }

    /// <summary>The readings of a phyphox CSV or a walking recording, resampled to <paramref name="rate"/> readings per second when given.</summary>
    public static PhoneData FromRecording(string path, double? rate = null)
    {
        using var head = new RecordingLines(path, File.OpenRead(path));
        string first = head.FirstLinePrefix(4096);
        using var lines = new RecordingLines(path, File.OpenRead(path));
        List<SensorStream> streams = PhyphoxCsv.Matches(first) ? PhyphoxCsv.Read(path, lines) : WalkingRecording.Read(path, lines, out _);
        double t0 = streams.Min(s => s.Times[0]), end = streams.Max(s => s.Times[^1]);
        var readings = new List<Reading>();
        foreach (SensorStream s in streams)
        {
            bool rotation = s.Kind == SensorKind.Orientation;
            if (rate is double r)
            {
                int cursor = 0;
                for (long k = 0; k / r <= end - t0; k++)
                {
                    double t = t0 + k / r;
                    readings.Add(rotation ? new Reading(s.Kind, t - t0, Vec3.Zero, s.RotationAt(t, ref cursor)) : new Reading(s.Kind, t - t0, s.VectorAt(t, ref cursor), Quat.Identity));
                }
            }
            else
            {
                for (int i = 0; i < s.Count; i++)
                    readings.Add(rotation ? new Reading(s.Kind, s.Times[i] - t0, Vec3.Zero, s.Rotations[i]) : new Reading(s.Kind, s.Times[i] - t0, s.Vectors[i], Quat.Identity));
            }
        }
        readings.Sort((a, b) => a.Time.CompareTo(b.Time));
        return new PhoneData(readings, end - t0);
    }

    /// <summary>The index of the first reading after <paramref name="time"/>.</summary>
    public int IndexAfter(double time)
    {
        int lo = 0, hi = Readings.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (Readings[mid].Time <= time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// The readings stamped after <paramref name="from"/> up to <paramref name="to"/> (seconds from the first) as one
    /// pushed batch: Sensor Logger's JSON, time stamps in epoch nanoseconds from <see cref="EpochStart"/>, values in
    /// the units and Android signs of its export; <paramref name="flat"/> puts the values on the item itself.
    /// </summary>
    public string PushBatch(double from, double to, int messageId, bool flat = false)
    {
        var b = new StringBuilder();
        b.Append("{\"messageId\":").Append(messageId).Append(",\"sessionId\":\"test\",\"deviceId\":\"test\",\"payload\":[");
        bool any = false;
        for (int i = IndexAfter(from); i < Readings.Count && Readings[i].Time <= to; i++)
        {
            Reading r = Readings[i];
            if (any) b.Append(',');
            any = true;
            long ns = EpochStart * 1_000_000_000L + (long)Math.Round(r.Time * 1e9);
            b.Append("{\"name\":\"").Append(PushName(r.Kind)).Append("\",\"time\":").Append(ns.ToString(CultureInfo.InvariantCulture));
            b.Append(flat ? "," : ",\"values\":{");
            if (r.Kind == SensorKind.Orientation)
            {
                Field(b, "qx", r.Rotation.X, false);
                Field(b, "qy", r.Rotation.Y, true);
                Field(b, "qz", r.Rotation.Z, true);
                Field(b, "qw", r.Rotation.W, true);
            }
            else
            {
                double scale = 1.0 / SensorLoggerCsv.Scale(r.Kind, false);
                Field(b, "x", r.Vector.X * scale, false);
                Field(b, "y", r.Vector.Y * scale, true);
                Field(b, "z", r.Vector.Z * scale, true);
            }
            b.Append(flat ? "}" : "}}");
        }
        return b.Append("]}").ToString();
    }

    private static void Field(StringBuilder b, string name, double value, bool comma)
    {
        if (comma) b.Append(',');
        b.Append('"').Append(name).Append("\":").Append(value.ToString("R", CultureInfo.InvariantCulture));
    }

    private static string PushName(SensorKind kind) => kind switch
    {
        SensorKind.Acceleration => "totalacceleration",
        SensorKind.UserAcceleration => "accelerometer",
        SensorKind.Gravity => "gravity",
        SensorKind.Gyroscope => "gyroscope",
        _ => "orientation",
    };

    /// <summary>
    /// The answer of a sensor app's remote access to <paramref name="query"/> (after "/get?") when its measurement
    /// has run for <paramref name="elapsed"/> seconds: the accelerometer (accX, accY, accZ, acc_time; m/s², the felt
    /// force) and gyroscope (gyrX … gyr_time) values stamped after the time each asks for, the bare form giving the
    /// newest time only.
    /// </summary>
    public string PollAnswer(string query, double elapsed, string session = "s1")
    {
        var asked = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (string part in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string p = Uri.UnescapeDataString(part);
            int eq = p.IndexOf('=');
            asked[eq < 0 ? p : p[..eq]] = eq < 0 ? null : p[(eq + 1)..];
        }
        var b = new StringBuilder("{\"buffer\":{");
        bool any = false;
        foreach ((string name, string? request) in asked)
        {
            (SensorKind kind, int axis)? which = name switch
            {
                "accX" => (SensorKind.Acceleration, 0),
                "accY" => (SensorKind.Acceleration, 1),
                "accZ" => (SensorKind.Acceleration, 2),
                "acc_time" => (SensorKind.Acceleration, -1),
                "gyrX" => (SensorKind.Gyroscope, 0),
                "gyrY" => (SensorKind.Gyroscope, 1),
                "gyrZ" => (SensorKind.Gyroscope, 2),
                "gyr_time" => (SensorKind.Gyroscope, -1),
                _ => null,
            };
            if (which is not (SensorKind kind, int axis)) continue;
            if (!Readings.Any(r => r.Kind == kind)) continue;
            if (any) b.Append(',');
            any = true;
            b.Append('"').Append(name).Append("\":{\"size\":0,\"updateMode\":\"partial\",\"buffer\":[");
            double after = request == null ? double.NaN : double.Parse(request.Split('|')[0], CultureInfo.InvariantCulture);
            bool first = true;
            int end = IndexAfter(elapsed);
            if (double.IsNaN(after))
            {
                int last = LastOf(kind, end);
                if (last >= 0) b.Append(Value(Readings[last], axis).ToString("R", CultureInfo.InvariantCulture));
            }
            else
            {
                for (int i = IndexAfter(after); i < end; i++)
                {
                    if (Readings[i].Kind != kind) continue;
                    if (!first) b.Append(',');
                    first = false;
                    b.Append(Value(Readings[i], axis).ToString("R", CultureInfo.InvariantCulture));
                }
            }
            b.Append("]}");
        }
        b.Append("},\"status\":{\"session\":\"").Append(session).Append("\",\"measuring\":true,\"timedRun\":false,\"countDown\":0}}");
        return b.ToString();
    }

    /// <summary>A buffer's value of a reading: its time (axis -1) or a component in the app's units.</summary>
    private static double Value(Reading r, int axis) => axis < 0 ? r.Time
        : (axis == 0 ? r.Vector.X : axis == 1 ? r.Vector.Y : r.Vector.Z) * (r.Kind == SensorKind.Acceleration ? -PhyphoxCsv.StandardGravity : 1.0);

    private int LastOf(SensorKind kind, int end)
    {
        for (int i = end - 1; i >= 0; i--)
            if (Readings[i].Kind == kind) return i;
        return -1;
    }
}
