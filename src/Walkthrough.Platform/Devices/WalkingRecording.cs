using System.Globalization;

namespace Walkthrough.Platform.Devices;

/// <summary>
/// Reads the walking test recordings: '; '-separated samples at a fixed rate (100 Hz) in g, either "combined"
/// <c>x,y,z</c> (the accelerometer with gravity) or "separated" <c>ux,uy,uz|gx,gy,gz</c> (user acceleration, then
/// gravity). In these recordings a phone at rest reads gravity itself (pointing down) and user acceleration is the
/// reading minus gravity, so it points opposite to the real acceleration: the program's user acceleration is its
/// negation; gravity and the combined reading already match the program's convention.
/// </summary>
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

    /// <summary>Reads the samples; returns the streams and whether the layout is "separated".</summary>
    public static List<SensorStream> Read(string file, string[] lines, out bool separated)
    {
        var reading = new SensorStream(SensorKind.Acceleration, file);
        var user = new SensorStream(SensorKind.UserAcceleration, file);
        var gravity = new SensorStream(SensorKind.Gravity, file);
        bool? layout = null;
        int n = 0;
        for (int li = 0; li < lines.Length; li++)
        {
            string[] samples = lines[li].Split(';');
            for (int si = 0; si < samples.Length; si++)
            {
                string sample = samples[si].Trim();
                if (sample.Length == 0) continue;
                string[] parts = sample.Split('|');
                bool sep = parts.Length == 2;
                if (parts.Length > 2 || (layout.HasValue && layout.Value != sep))
                    throw new RecordingFormatException(file, li + 1, $"sample {si + 1} ('{Clip(sample)}') does not follow the layout of the first sample.");
                layout = sep;
                double t = n++ / SampleRate;
                if (sep)
                {
                    Vec3 u = Vector(file, li, si, parts[0], sample);
                    Vec3 g = Vector(file, li, si, parts[1], sample);
                    user.Times.Add(t);
                    user.Vectors.Add(-u);
                    gravity.Times.Add(t);
                    gravity.Vectors.Add(g);
                }
                else
                {
                    reading.Times.Add(t);
                    reading.Vectors.Add(Vector(file, li, si, parts[0], sample));
                }
            }
        }
        if (layout == null) throw new RecordingFormatException(file, 1, "the file holds no samples.");
        separated = layout.Value;
        return separated ? [user, gravity] : [reading];
    }

    private static Vec3 Vector(string file, int lineIndex, int sampleIndex, string text, string sample)
    {
        string[] c = text.Split(',');
        if (c.Length != 3)
            throw new RecordingFormatException(file, lineIndex + 1, $"sample {sampleIndex + 1} ('{Clip(sample)}') has {c.Length} components where 3 (x,y,z) belong.");
        Span<float> v = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            if (!float.TryParse(c[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                throw new RecordingFormatException(file, lineIndex + 1, $"sample {sampleIndex + 1} ('{Clip(sample)}') holds '{c[i]}', which is not a number.");
        }
        return new Vec3(v[0], v[1], v[2]);
    }

    private static string Clip(string s) => s.Length <= 60 ? s : s[..60] + "…";
}
