using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Devices.Live;

/// <summary>
/// The requests a puller sends to a sensor app's remote access, and what it makes of the answers. The first request
/// (the probe, <c>/get?acc_time&amp;gyr_time</c>) asks for the newest time of each time buffer; from then on each
/// request asks, for every buffer, only the values stamped after the newest time already taken
/// (<c>accX=12.34|acc_time&amp;…&amp;acc_time=12.34</c>), so each answer carries only new readings. Answers look like
/// <c>{"buffer": {"accX": {"buffer": [..], ...}, ...}, "status": {"session": "..", "measuring": true}}</c>; values
/// are in m/s² (the accelerometer as the force the phone feels) and rad/s, times in seconds since the experiment
/// started. A new session, or a second of empty answers while measuring, sends the probe again, so a measurement
/// started afresh on the phone is followed. One puller thread uses an instance at a time.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "requests are made and answers read on the puller's thread, once per poll, never in a frame step")]
public sealed class PhyphoxPoll
{
    /// <summary>The request that starts the phone's measurement.</summary>
    public const string StartPath = "/control?cmd=start";

    /// <summary>Empty answers in a row, while the phone says it measures, before the probe is sent again (a second of polls).</summary>
    public const int EmptyAnswersBeforeProbe = 50;

    private static readonly JsonDocumentOptions options = new() { MaxDepth = 8 };
    private readonly PhyphoxBuffers buffers;
    private readonly double[] after;
    private readonly bool[] missingTold;
    private bool probing = true;
    private string? session;
    private int emptyAnswers;
    private readonly List<LiveSample> scratch = new();

    /// <summary>Polls for <paramref name="buffers"/>.</summary>
    public PhyphoxPoll(PhyphoxBuffers buffers)
    {
        ArgumentNullException.ThrowIfNull(buffers);
        this.buffers = buffers;
        after = new double[buffers.Groups.Count];
        Array.Fill(after, -1.0);
        missingTold = new bool[buffers.Groups.Count];
    }

    /// <summary>Whether the next request is the probe.</summary>
    public bool Probing => probing;

    /// <summary>What the last answer said of the phone's measurement: running, stopped, or not said.</summary>
    public bool? Measuring { get; private set; }

    /// <summary>The path and query of the next request.</summary>
    public string NextPath()
    {
        var q = new StringBuilder("/get?");
        IReadOnlyList<PhyphoxBuffers.Group> groups = buffers.Groups;
        for (int g = 0; g < groups.Count; g++)
        {
            PhyphoxBuffers.Group group = groups[g];
            if (probing)
            {
                if (q.Length > 5) q.Append('&');
                q.Append(group.Time);
                continue;
            }
            string t = after[g].ToString("R", CultureInfo.InvariantCulture);
            foreach (string v in group.Values) q.Append(q.Length > 5 ? "&" : "").Append(v).Append('=').Append(t).Append("%7C").Append(group.Time);
            q.Append('&').Append(group.Time).Append('=').Append(t);
        }
        return q.ToString();
    }

    /// <summary>Whether an answer to <see cref="StartPath"/> says the measurement started: true, false, or null when it cannot be read.</summary>
    public static bool? StartResult(ReadOnlyMemory<byte> body)
    {
        try
        {
            using JsonDocument d = JsonDocument.Parse(body, options);
            return d.RootElement.ValueKind == JsonValueKind.Object && d.RootElement.TryGetProperty("result", out JsonElement r)
                && r.ValueKind is JsonValueKind.True or JsonValueKind.False ? r.GetBoolean() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Takes the answer to the last <see cref="NextPath"/>: posts its readings to <paramref name="feed"/> and reports
    /// what was wrong with it once per kind.
    /// </summary>
    public LiveParse Take(ReadOnlyMemory<byte> body, LiveFeed feed)
    {
        ArgumentNullException.ThrowIfNull(feed);
        scratch.Clear();
        var r = new LiveParse();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, options);
        }
        catch (JsonException)
        {
            r.NotJson = true;
            feed.Report(LiveProblem.NotJson, $"phone: the answer is not JSON ('{LiveFeed.Excerpt(body.Span)}'); is the address that of the app's remote access? Asking again.");
            return r;
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("buffer", out JsonElement all) || all.ValueKind != JsonValueKind.Object)
            {
                r.NoReadings = true;
                feed.Report(LiveProblem.NoReadings, $"phone: the answer holds no \"buffer\" of readings ('{LiveFeed.Excerpt(body.Span)}'); asking again.");
                return r;
            }
            feed.Clear(LiveProblem.NotJson);
            feed.Clear(LiveProblem.NoReadings);
            // A new session seen in this answer is probed by the next request.
            bool probe = probing;
            Status(root, feed);
            if (probe) Probe(all, feed);
            else Readings(all, feed, scratch, ref r);
        }
        if (r.Bad + r.Missing > 0)
            feed.Report(LiveProblem.BadValues, $"phone: {r.Bad + r.Missing} of {r.Taken + r.Bad + r.Missing} readings in an answer were missing, not numbers, infinite or beyond ±1e6; they were dropped and the others used.");
        else if (r.Taken > 0) feed.Clear(LiveProblem.BadValues);
        feed.Post(scratch);
        return r;
    }

    private void Status(JsonElement root, LiveFeed feed)
    {
        if (!root.TryGetProperty("status", out JsonElement status) || status.ValueKind != JsonValueKind.Object) return;
        if (status.TryGetProperty("measuring", out JsonElement m) && m.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            Measuring = m.GetBoolean();
            if (Measuring == true) feed.Clear(LiveProblem.NotMeasuring);
            else feed.Report(LiveProblem.NotMeasuring, "phone: the measurement on the phone is not running; press the app's start (play) button, or start the program with --phone-start. Asking again.");
        }
        if (status.TryGetProperty("session", out JsonElement s) && s.ValueKind == JsonValueKind.String)
        {
            string id = s.GetString()!;
            if (session != null && !string.Equals(id, session, StringComparison.Ordinal)) probing = true;
            session = id;
        }
    }

    /// <summary>The probe's answer: continue after the newest time of each time buffer (from the start when it is empty).</summary>
    private void Probe(JsonElement all, LiveFeed feed)
    {
        IReadOnlyList<PhyphoxBuffers.Group> groups = buffers.Groups;
        int present = 0;
        for (int g = 0; g < groups.Count; g++)
        {
            if (!TryBuffer(all, groups[g].Time, out JsonElement times))
            {
                if (!missingTold[g])
                {
                    missingTold[g] = true;
                    feed.Log.Notice($"phone: the experiment open on the phone has no buffer '{groups[g].Time}'; its {groups[g].Sensor} is not read (the buffer names are settings, see the README).");
                }
                continue;
            }
            present++;
            double newest = -1.0;
            foreach (JsonElement t in times.EnumerateArray())
                if (t.ValueKind == JsonValueKind.Number && t.TryGetDouble(out double v) && double.IsFinite(v) && v > newest) newest = v;
            // A time buffer that went back (the measurement was cleared) continues from its new newest time.
            if (newest < after[g] || after[g] < 0) after[g] = newest;
        }
        if (present == 0)
            feed.Report(LiveProblem.NoReadings, $"phone: the experiment open on the phone has none of the buffers asked for ({string.Join(", ", groups.Select(x => x.Time))}); open an accelerometer or gyroscope experiment, or set the buffer names.");
        probing = false;
        emptyAnswers = 0;
    }

    private void Readings(JsonElement all, LiveFeed feed, List<LiveSample> into, ref LiveParse r)
    {
        IReadOnlyList<PhyphoxBuffers.Group> groups = buffers.Groups;
        Span<double> c = stackalloc double[4];
        for (int g = 0; g < groups.Count; g++)
        {
            PhyphoxBuffers.Group group = groups[g];
            if (!TryBuffer(all, group.Time, out JsonElement times)) continue;
            int n = times.GetArrayLength();
            var values = new JsonElement[group.Values.Length];
            bool all3 = true;
            for (int v = 0; v < values.Length; v++)
            {
                if (TryBuffer(all, group.Values[v], out values[v])) n = Math.Min(n, values[v].GetArrayLength());
                else all3 = false;
            }
            if (!all3) continue;
            for (int i = 0; i < n; i++)
            {
                if (!TryNumber(times[i], out double t) || !double.IsFinite(t))
                {
                    r.Missing++;
                    continue;
                }
                if (t <= after[g]) continue;
                bool good = true, missing = false;
                for (int v = 0; v < values.Length; v++)
                {
                    if (!TryNumber(values[v][i], out c[v])) missing = true;
                    else if (!double.IsFinite(c[v]) || !SensorStream.Plausible(c[v])) good = false;
                }
                after[g] = Math.Max(after[g], t);
                if (missing)
                {
                    r.Missing++;
                    continue;
                }
                if (!good)
                {
                    r.Bad++;
                    continue;
                }
                SensorSample sample = group.Kind == SensorKind.Orientation
                    ? new SensorSample(Vec3.Zero, Rotation.Normalized(new Quat((float)c[0], (float)c[1], (float)c[2], (float)c[3])))
                    : new SensorSample(new Vec3((float)(c[0] * group.Scale), (float)(c[1] * group.Scale), (float)(c[2] * group.Scale)), Quat.Identity);
                into.Add(new LiveSample(group.Kind, t, sample, 0));
                r.Taken++;
            }
        }
        if (r.Taken > 0 || Measuring != true) emptyAnswers = 0;
        else if (++emptyAnswers >= EmptyAnswersBeforeProbe) probing = true;
    }

    private static bool TryBuffer(JsonElement all, string name, out JsonElement values)
    {
        values = default;
        return all.TryGetProperty(name, out JsonElement b) && b.ValueKind == JsonValueKind.Object
            && b.TryGetProperty("buffer", out values) && values.ValueKind == JsonValueKind.Array;
    }

    /// <summary>A JSON number; false for null (the app's NaN) or anything else.</summary>
    private static bool TryNumber(JsonElement e, out double value)
    {
        value = double.NaN;
        return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value);
    }
}
