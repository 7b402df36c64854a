using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Walkthrough.Core.Logging;

namespace Walkthrough.Platform.Devices.Live;

/// <summary>
/// Writes a live phone's readings as they settle into a CSV file the replay reads (the phyphox layout): one group
/// of columns per sensor, each after its own "Time (s)" column, one row per reading with the other groups left
/// empty. Times are seconds on the live source's clock; values in the export's units and signs (m/s², the
/// accelerometer and gravity as the force the phone feels; rad/s; the attitude as a quaternion x, y, z, w). The
/// file is written as the session goes (flushed every second), so a session cut short keeps what it had. A write
/// that fails is logged once and recording stops; the phone goes on. Nothing is allocated per row.
/// </summary>
public sealed class LiveRecorder : IDisposable
{
    private static readonly SensorKind[] order =
        [SensorKind.Acceleration, SensorKind.UserAcceleration, SensorKind.Gravity, SensorKind.Gyroscope, SensorKind.Orientation];

    private static readonly string header = BuildHeader();

    private readonly StreamWriter writer;
    private readonly Log log;
    private readonly double[] written = new double[5];
    private readonly char[] number = new char[64];
    private double lastFlush = double.NaN;
    private bool broken;

    private LiveRecorder(string path, StreamWriter writer, Log log)
    {
        Path = path;
        this.writer = writer;
        this.log = log;
        Array.Fill(written, double.NegativeInfinity);
        writer.Write(header);
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    /// <summary>Rows written so far.</summary>
    public long Rows { get; private set; }

    /// <summary>Starts a recording at <paramref name="path"/> (made or emptied); throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be made.</summary>
    public static LiveRecorder Create(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        return new LiveRecorder(path, new StreamWriter(stream, new UTF8Encoding(false), 1 << 16), log);
    }

    /// <summary>Writes every sample of <paramref name="assembler"/> up to <paramref name="settled"/> not written yet; <paramref name="time"/> is the frame's.</summary>
    internal void Write(ReadingAssembler assembler, double settled, double time)
    {
        if (broken) return;
        try
        {
            for (int g = 0; g < order.Length; g++)
            {
                SensorKind kind = order[g];
                TimedBuffer<SensorSample> s = assembler.Sensor(kind);
                for (int j = s.IndexAfter(written[(int)kind]); j < s.Count && s.Time(j) <= settled; j++)
                {
                    Row(g, kind, s.Time(j), s.Value(j));
                    written[(int)kind] = s.Time(j);
                }
            }
            if (double.IsNaN(lastFlush) || time - lastFlush >= 1.0)
            {
                writer.Flush();
                lastFlush = time;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            broken = true;
            log.Error($"The live recording '{Path}' could not be written further ({e.Message}); recording stops, the phone goes on.");
        }
    }

    private void Row(int group, SensorKind kind, double time, in SensorSample v)
    {
        for (int c = 0; c < group * 4; c++) writer.Write(',');
        Number(time);
        const double g = PhyphoxCsv.StandardGravity;
        switch (kind)
        {
            case SensorKind.Orientation:
                Field(v.Rotation.X);
                Field(v.Rotation.Y);
                Field(v.Rotation.Z);
                Field(v.Rotation.W);
                break;
            case SensorKind.Acceleration or SensorKind.Gravity:
                Field(-v.Vector.X * g);
                Field(-v.Vector.Y * g);
                Field(-v.Vector.Z * g);
                break;
            case SensorKind.UserAcceleration:
                Field(v.Vector.X * g);
                Field(v.Vector.Y * g);
                Field(v.Vector.Z * g);
                break;
            default:
                Field(v.Vector.X);
                Field(v.Vector.Y);
                Field(v.Vector.Z);
                break;
        }
        writer.Write('\n');
        Rows++;
    }

    private void Field(double value)
    {
        writer.Write(',');
        Number(value);
    }

    private void Number(double value)
    {
        value.TryFormat(number, out int n, "0.######", CultureInfo.InvariantCulture);
        writer.Write(number.AsSpan(0, n));
    }

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "the header is built once")]
    private static string BuildHeader()
    {
        var b = new StringBuilder();
        foreach (string group in (string[])["Acceleration", "Linear Acceleration", "Gravity", "Gyroscope"])
        {
            string unit = group == "Gyroscope" ? "rad/s" : "m/s^2";
            if (b.Length > 0) b.Append(',');
            b.Append("\"Time (s)\"");
            foreach (char axis in "xyz") b.Append($",\"{group} {axis} ({unit})\"");
        }
        b.Append(",\"Time (s)\"");
        foreach (char axis in "xyzw") b.Append($",\"Attitude {axis} (1)\"");
        return b.Append('\n').ToString();
    }

    /// <summary>Flushes and closes the file.</summary>
    public void Dispose()
    {
        try
        {
            writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!broken) log.Error($"The live recording '{Path}' could not be finished ({e.Message}).");
            broken = true;
        }
    }
}
