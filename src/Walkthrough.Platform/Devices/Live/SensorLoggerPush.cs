using System.Globalization;
using System.Text.Json;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Devices.Live;

/// <summary>
/// Reads the JSON batches a sensor logger app's HTTP push sends: <c>{"payload": [{"name": "accelerometer", "time":
/// 1698501144401773000, "values": {"x": .., "y": .., "z": ..}}, ...]}</c>, sensor names those of its CSV export in
/// lower case, <c>time</c> in UTC epoch nanoseconds, values in m/s² and rad/s (orientation as qx, qy, qz, qw) with the
/// export's signs, which <see cref="SensorLoggerCsv.Scale"/> turns into the program's convention. Only the payload's
/// sensor values are read: values given flat on the item are taken too, sensors the program does not use are
/// counted and skipped, and an item missing its time or a value is skipped.
/// </summary>
public static class SensorLoggerPush
{
    private static readonly JsonDocumentOptions options = new() { MaxDepth = 8 };

    [ThreadStatic]
    private static List<LiveSample>? scratch;

    /// <summary>Parses one batch into <paramref name="into"/> (cleared first); the result counts what was taken and skipped.</summary>
    internal static LiveParse Parse(ReadOnlyMemory<byte> body, bool iosSigns, List<LiveSample> into)
    {
        into.Clear();
        var result = new LiveParse();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, options);
        }
        catch (JsonException)
        {
            result.NotJson = true;
            return result;
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("payload", out JsonElement payload) || payload.ValueKind != JsonValueKind.Array)
            {
                result.NoReadings = true;
                return result;
            }
            foreach (JsonElement item in payload.EnumerateArray()) Item(item, iosSigns, into, ref result);
        }
        return result;
    }

    /// <summary>
    /// Takes one pushed batch (any thread): parses it, posts its readings to <paramref name="feed"/> and reports
    /// what was wrong with it once per kind. With <paramref name="iosSigns"/> the accelerations are read with the
    /// signs an iPhone gives when the app's standardise option is off.
    /// </summary>
    public static LiveParse Post(LiveFeed feed, ReadOnlyMemory<byte> body, bool iosSigns = false)
    {
        ArgumentNullException.ThrowIfNull(feed);
        scratch ??= new List<LiveSample>();
        LiveParse r = Parse(body, iosSigns, scratch);
        if (r.NotJson)
            feed.Report(LiveProblem.NotJson, $"phone push: a batch that is not JSON was refused ('{LiveFeed.Excerpt(body.Span)}'); readings are read from JSON batches only.");
        else if (r.NoReadings)
            feed.Report(LiveProblem.NoReadings, $"phone push: a JSON batch without a \"payload\" list of readings was refused ('{LiveFeed.Excerpt(body.Span)}').");
        else
        {
            feed.Clear(LiveProblem.NotJson);
            feed.Clear(LiveProblem.NoReadings);
        }
        if (r.Bad + r.Missing > 0)
            feed.Report(LiveProblem.BadValues, $"phone push: {r.Bad + r.Missing} of {r.Taken + r.Bad + r.Missing} readings of a batch had no time, a missing value, or a value that is not a number, infinite or beyond ±1e6; they were dropped and the others used.");
        else if (r.Taken > 0) feed.Clear(LiveProblem.BadValues);
        if (r.Unknown > 0)
            feed.Report(LiveProblem.UnknownSensors, "phone push: readings of sensors the program does not use are ignored (it reads accelerometer, gravity, totalacceleration, gyroscope and orientation).");
        feed.Post(scratch);
        return r;
    }

    private static void Item(JsonElement item, bool iosSigns, List<LiveSample> into, ref LiveParse result)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("name", out JsonElement nameElement) || nameElement.ValueKind != JsonValueKind.String)
        {
            result.Missing++;
            return;
        }
        SensorKind? kind = KindOf(nameElement);
        if (kind is not SensorKind k)
        {
            result.Unknown++;
            return;
        }
        if (!item.TryGetProperty("time", out JsonElement timeElement) || !TryNanoseconds(timeElement, out double seconds))
        {
            result.Missing++;
            return;
        }
        JsonElement values = item.TryGetProperty("values", out JsonElement v) && v.ValueKind == JsonValueKind.Object ? v : item;
        bool rotation = k == SensorKind.Orientation;
        Span<double> c = stackalloc double[4];
        ReadOnlySpan<string> names = rotation ? ["qx", "qy", "qz", "qw"] : ["x", "y", "z"];
        for (int i = 0; i < names.Length; i++)
        {
            switch (TryNumber(values, names[i], out c[i]))
            {
                case NumberState.Missing:
                    result.Missing++;
                    return;
                case NumberState.Bad:
                    result.Bad++;
                    return;
            }
        }
        if (!double.IsFinite(seconds) || seconds <= 0)
        {
            result.Bad++;
            return;
        }
        SensorSample sample;
        if (rotation)
        {
            var q = new Quat((float)c[0], (float)c[1], (float)c[2], (float)c[3]);
            if (!(q.LengthSquared() > 1e-6f))
            {
                result.Bad++;
                return;
            }
            sample = new SensorSample(Vec3.Zero, Rotation.Normalized(q));
        }
        else
        {
            double scale = SensorLoggerCsv.Scale(k, iosSigns);
            sample = new SensorSample(new Vec3((float)(c[0] * scale), (float)(c[1] * scale), (float)(c[2] * scale)), Quat.Identity);
        }
        into.Add(new LiveSample(k, seconds, sample, 0));
        result.Taken++;
    }

    /// <summary>
    /// The sensor a push item's name stands for (the CSV export's file names in lower case, compared without making a
    /// string; other spellings of them are taken too); null for one the program does not use.
    /// </summary>
    private static SensorKind? KindOf(JsonElement name)
    {
        if (name.ValueEquals("accelerometer"u8)) return SensorKind.UserAcceleration;
        if (name.ValueEquals("gravity"u8)) return SensorKind.Gravity;
        if (name.ValueEquals("totalacceleration"u8)) return SensorKind.Acceleration;
        if (name.ValueEquals("gyroscope"u8)) return SensorKind.Gyroscope;
        if (name.ValueEquals("orientation"u8)) return SensorKind.Orientation;
        string text = name.GetString()!;
        return text.Length > 40 ? null : SensorLoggerCsv.KindOf(text.Trim().ToLowerInvariant());
    }

    private enum NumberState
    {
        Good,
        Missing,
        Bad,
    }

    /// <summary>A finite, plausible number under <paramref name="name"/> (a JSON number or a number written as a string).</summary>
    private static NumberState TryNumber(JsonElement values, string name, out double value)
    {
        value = double.NaN;
        if (!values.TryGetProperty(name, out JsonElement e) || e.ValueKind == JsonValueKind.Null) return NumberState.Missing;
        bool read = e.ValueKind switch
        {
            JsonValueKind.Number => e.TryGetDouble(out value),
            JsonValueKind.String => double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
        if (!read) return NumberState.Bad;
        return double.IsFinite(value) && SensorStream.Plausible(value) ? NumberState.Good : NumberState.Bad;
    }

    /// <summary>Epoch nanoseconds (a whole JSON number, or one written as a string) as seconds.</summary>
    private static bool TryNanoseconds(JsonElement e, out double seconds)
    {
        seconds = double.NaN;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (e.TryGetInt64(out long ns)) seconds = ns / 1e9;
            else if (e.TryGetDouble(out double d)) seconds = d / 1e9;
            else return false;
            return true;
        }
        if (e.ValueKind == JsonValueKind.String && long.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long text))
        {
            seconds = text / 1e9;
            return true;
        }
        return false;
    }
}
