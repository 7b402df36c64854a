using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Walkthrough.Platform.Devices;

/// <summary>
/// Reads the walking test recordings: '; '-separated samples at a fixed rate (100 Hz) in g, either "combined"
/// <c>x,y,z</c> (the accelerometer with gravity) or "separated" <c>ux,uy,uz|gx,gy,gz</c> (user acceleration, then
/// gravity). In these recordings a phone at rest reads gravity itself (pointing down) and user acceleration is the
/// reading minus gravity, so it points opposite to the real acceleration: the program's user acceleration is its
/// negation; gravity and the combined reading already match the program's convention.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "a recording is read whole when it is opened, before it plays")]
internal static class WalkingRecording
{
    /// <summary>Samples per second of the recordings.</summary>
    public const double SampleRate = 100.0;

    /// <summary>Whether the text looks like a walking recording: numbers, commas and ';' (and '|').</summary>
    public static bool Matches(string firstLine)
    {
        string s = firstLine.Trim();
        if (s.Length == 0 || !(char.IsDigit(s[0]) || s[0] is '-' or '+' or '.')) return false;
        if (!s.Contains(';') && !s.Contains('|')) return false;
        foreach (char c in s)
            if (!(char.IsDigit(c) || c is '-' or '+' or '.' or ',' or ';' or '|' or 'e' or 'E' or ' ' or '\t')) return false;
        return true;
    }

    /// <summary>Reads the samples one at a time; returns the streams and whether the layout is "separated".</summary>
    public static List<SensorStream> Read(string file, RecordingLines lines, out bool separated)
    {
        var reading = new SensorStream(SensorKind.Acceleration, file);
        var user = new SensorStream(SensorKind.UserAcceleration, file);
        var gravity = new SensorStream(SensorKind.Gravity, file);
        bool? layout = null;
        int n = 0, line = 0, si = 0;
        while (lines.TryReadUntil(';', out string text))
        {
            if (lines.Line != line)
            {
                line = lines.Line;
                si = 0;
            }
            else
            {
                si++;
            }
            string sample = text.Trim();
            if (sample.Length == 0) continue;
            int li = line - 1;
            string[] parts = sample.Split('|');
            bool sep = parts.Length == 2;
            if (parts.Length > 2 || (layout.HasValue && layout.Value != sep))
                throw new RecordingFormatException(file, li + 1, $"sample {si + 1} ('{Clip(sample)}') does not follow the layout of the first sample.");
            layout = sep;
            double t = n++ / SampleRate;
            if (sep)
            {
                if (!TryVector(file, li, si, parts[0], sample, out Vec3 u) | !TryVector(file, li, si, parts[1], sample, out Vec3 g))
                {
                    user.Dropped++;
                    continue;
                }
                user.Times.Add(t);
                user.Vectors.Add(-u);
                gravity.Times.Add(t);
                gravity.Vectors.Add(g);
            }
            else
            {
                if (!TryVector(file, li, si, parts[0], sample, out Vec3 a))
                {
                    reading.Dropped++;
                    continue;
                }
                reading.Times.Add(t);
                reading.Vectors.Add(a);
            }
        }
        if (layout == null) throw new RecordingFormatException(file, 1, "the file holds no samples.");
        separated = layout.Value;
        List<SensorStream> streams = separated ? [user, gravity] : [reading];
        if (streams[0].Count == 0) throw new RecordingFormatException(file, 0, "the file holds no usable samples.");
        return streams;
    }

    /// <summary>Reads x,y,z; false (the sample is dropped) for a value that is not finite or beyond the plausible range.</summary>
    private static bool TryVector(string file, int lineIndex, int sampleIndex, string text, string sample, out Vec3 vector)
    {
        string[] c = text.Split(',');
        if (c.Length != 3)
            throw new RecordingFormatException(file, lineIndex + 1, $"sample {sampleIndex + 1} ('{Clip(sample)}') has {c.Length} components where 3 (x,y,z) belong.");
        Span<double> v = stackalloc double[3];
        for (int i = 0; i < 3; i++)
        {
            if (!double.TryParse(c[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]))
                throw new RecordingFormatException(file, lineIndex + 1, $"sample {sampleIndex + 1} ('{Clip(sample)}') holds '{c[i]}', which is not a number.");
        }
        vector = new Vec3((float)v[0], (float)v[1], (float)v[2]);
        return SensorStream.Plausible(v[0]) && SensorStream.Plausible(v[1]) && SensorStream.Plausible(v[2]);
    }

    private static string Clip(string s) => s.Length <= 60 ? s : s[..60] + "…";
}
