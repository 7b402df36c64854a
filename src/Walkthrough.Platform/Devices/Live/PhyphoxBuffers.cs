using System.Diagnostics.CodeAnalysis;

namespace Walkthrough.Platform.Devices.Live;

/// <summary>
/// The buffers a sensor app's remote access is asked for, by the names the experiment open on the phone gives them:
/// for each sensor the value buffers (x, y, z; for an attitude x, y, z, w) and the time buffer they are stamped by.
/// The defaults are those of the app's "Acceleration with g" and gyroscope experiments. A group may be left empty
/// (that sensor is not asked for). Names are letters, digits and '_' only, so they go into the request as they are.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "the buffer names are read once, from the settings, before anything runs")]
public sealed class PhyphoxBuffers
{
    /// <summary>Default accelerometer buffers (gravity included, m/s²): x, y, z, time.</summary>
    public const string DefaultAcceleration = "accX,accY,accZ,acc_time";

    /// <summary>Default gyroscope buffers (rad/s): x, y, z, time.</summary>
    public const string DefaultGyroscope = "gyrX,gyrY,gyrZ,gyr_time";

    private readonly List<Group> groups = new();

    /// <summary>One sensor's buffers.</summary>
    public sealed record Group(string Sensor, string[] Values, string Time)
    {
        internal SensorKind Kind { get; init; }

        internal double Scale { get; init; } = 1;
    }

    /// <summary>The groups asked for, in the order given.</summary>
    public IReadOnlyList<Group> Groups => groups;

    /// <summary>
    /// The buffers from four settings, each "x,y,z,time" (an attitude "x,y,z,w,time"; commas or spaces; empty to leave
    /// the sensor out); null and a message naming the setting when one is not usable.
    /// </summary>
    public static PhyphoxBuffers? From(string? acceleration, string? gyroscope, string? linearAcceleration, string? attitude, out string? problem)
    {
        var b = new PhyphoxBuffers();
        problem = b.Add("PhoneAccelerationBuffers", acceleration, SensorKind.Acceleration, -1.0 / PhyphoxCsv.StandardGravity, 3)
            ?? b.Add("PhoneGyroscopeBuffers", gyroscope, SensorKind.Gyroscope, 1.0, 3)
            ?? b.Add("PhoneLinearAccelerationBuffers", linearAcceleration, SensorKind.UserAcceleration, 1.0 / PhyphoxCsv.StandardGravity, 3)
            ?? b.Add("PhoneAttitudeBuffers", attitude, SensorKind.Orientation, 1.0, 4);
        if (problem == null && b.groups.Count == 0) problem = "PhoneAccelerationBuffers, PhoneGyroscopeBuffers, PhoneLinearAccelerationBuffers and PhoneAttitudeBuffers are all empty; at least one sensor must be asked for";
        return problem == null ? b : null;
    }

    /// <summary>The default buffers: the accelerometer with gravity and the gyroscope.</summary>
    public static PhyphoxBuffers Default => From(DefaultAcceleration, DefaultGyroscope, null, null, out _)!;

    private string? Add(string setting, string? text, SensorKind kind, double scale, int values)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        string[] names = text.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (names.Length != values + 1)
            return $"{setting} '{text}' must name {values + 1} buffers ({(values == 4 ? "x, y, z, w" : "x, y, z")} and the time), separated by commas";
        foreach (string n in names)
        {
            if (n.Length > 64 || !n.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                return $"{setting}: '{n}' is not a buffer name (letters, digits and '_' only)";
        }
        string sensor = kind switch
        {
            SensorKind.Acceleration => "accelerometer",
            SensorKind.Gyroscope => "gyroscope",
            SensorKind.UserAcceleration => "linear acceleration",
            _ => "attitude",
        };
        groups.Add(new Group(sensor, names[..values], names[values]) { Kind = kind, Scale = scale });
        return null;
    }
}
