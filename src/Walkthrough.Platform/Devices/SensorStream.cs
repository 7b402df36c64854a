namespace Walkthrough.Platform.Devices;

/// <summary>One recorded sensor: time stamps in seconds and their values, in the program's convention.</summary>
internal sealed class SensorStream
{
    public SensorStream(SensorKind kind, string file)
    {
        Kind = kind;
        File = file;
    }

    public SensorKind Kind { get; }
    public string File { get; }
    public List<double> Times { get; } = new();
    public List<Vec3> Vectors { get; } = new();
    public List<Quat> Rotations { get; } = new();

    public int Count => Times.Count;

    /// <summary>Rows skipped because a value was not finite or beyond <see cref="RecordingReplay.MaxMagnitude"/>.</summary>
    public int Dropped { get; set; }

    /// <summary>Whether a value read from a file is one a sensor can report: finite and within <see cref="RecordingReplay.MaxMagnitude"/>.</summary>
    public static bool Plausible(double value) => Math.Abs(value) <= RecordingReplay.MaxMagnitude;

    /// <summary>The vector at time t, interpolated linearly and held at the ends.</summary>
    public Vec3 VectorAt(double t, ref int cursor)
    {
        int i = Seek(t, ref cursor, out float k);
        return k <= 0f ? Vectors[i] : Vec3.Lerp(Vectors[i], Vectors[i + 1], k);
    }

    /// <summary>The rotation at time t, blended and held at the ends.</summary>
    public Quat RotationAt(double t, ref int cursor)
    {
        int i = Seek(t, ref cursor, out float k);
        return k <= 0f ? Rotations[i] : Core.Mathematics.Rotation.NlerpShortWay(Rotations[i], Rotations[i + 1], k);
    }

    private int Seek(double t, ref int cursor, out float k)
    {
        List<double> ts = Times;
        if (cursor < 0 || cursor >= ts.Count || ts[cursor] > t) cursor = 0;
        while (cursor + 1 < ts.Count && ts[cursor + 1] <= t) cursor++;
        if (cursor + 1 >= ts.Count || t <= ts[cursor])
        {
            k = 0f;
            return cursor;
        }
        k = (float)((t - ts[cursor]) / (ts[cursor + 1] - ts[cursor]));
        return cursor;
    }
}
