/*
 * Checks that recordings from phone apps and the plain walking format are read into the program's
 * units and signs, and that broken input is refused with a precise message. Most tests write small
 * files into a temporary folder, open them with RecordingReplay and compare interpolated readings
 * with values worked out by hand. Accelerations in m/s² are divided by 9.80665 to give g, and
 * readings that include gravity change sign. The walking tests use stored recordings from TestData
 * and judge them with StepCounter or by the shape of the signal. The last tests play a recording
 * through MotionSensors or past its end.
 */
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Devices;

public sealed class RecordingReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own folder and cases
    /// can reuse names such as Accelerometer.csv without meeting each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "walkthrough-replay-" + Guid.NewGuid().ToString("N"));

    public RecordingReplayTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The name may contain folders, as in "exp/meta/device.csv"; missing ones are created. The
    /// returned full path is what error messages are compared with.
    /// </summary>
    private string Write(string name, string text)
    {
        string path = Path.Combine(dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    private static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// For times inside the recording: it fails the test when TryRead returns false, which happens
    /// past the end of a recording that does not loop.
    /// </summary>
    private static MotionReading Read(RecordingReplay r, double t)
    {
        Assert.True(r.TryRead(t, out MotionReading m));
        return m;
    }

    [Fact]
    public void Phyphox_AccelerometerWithGravity_FlatPhoneReadsGravityIntoTheBack()
    {
        // A phone lying face up: phyphox reports +9.80665 m/s² on z (the force it feels, upwards).
        string path = Write("Accelerometer.csv", """
            "Time (s)","Acceleration x (m/s^2)","Acceleration y (m/s^2)","Acceleration z (m/s^2)","Absolute acceleration (m/s^2)"
            0.000,0,0,9.80665,9.80665
            0.100,0,0,9.80665,9.80665
            1.000,0.980665,0,9.80665,9.85
            """);
        RecordingReplay r = RecordingReplay.Open(path);
        Assert.Equal("phyphox", r.Format);
        Assert.Equal(3, r.SampleCount);
        MotionReading m = Read(r, 0.1);
        Near(new Vec3(0f, 0f, -1f), m.Acceleration);
        // No file gives gravity separately, so it is estimated from the accelerometer; a steady
        // signal makes the estimate equal to the reading.
        Near(new Vec3(0f, 0f, -1f), m.Gravity);
        Near(Vec3.Zero, m.UserAcceleration);
        // 0.55 s lies midway between the samples at 0.1 s and 1.0 s. There x goes from 0 to
        // 0.980665 m/s², which is 0.1 g, so the blend is 0.05 and the sign change makes it -0.05.
        Near(new Vec3(-0.05f, 0f, -1f), Read(r, 0.55).Acceleration);
        Assert.Contains(r.Notes, n => n.Contains("low-pass"));
    }

    [Fact]
    public void Phyphox_SemicolonsDecimalCommasNaNPadding_Read()
    {
        string path = Write("Linear Accelerometer.csv",
            "\"Time (s)\";\"Linear Acceleration x (m/s^2)\";\"Linear Acceleration y (m/s^2)\";\"Linear Acceleration z (m/s^2)\"\n" +
            "0,0;0,0;0,0;0,0\n" +
            "0,5;0,0;4,903325;0,0\n" +
            "NaN;NaN;NaN;NaN\n");
        RecordingReplay r = RecordingReplay.Open(path);
        // The row of NaN is padding and is skipped, neither counted as a sample nor reported as an
        // error.
        Assert.Equal(2, r.SampleCount);
        // Halfway to 4.903325 m/s², which is 0.5 g. Linear acceleration keeps its sign, unlike the
        // reading that includes gravity.
        Near(new Vec3(0f, 0.25f, 0f), Read(r, 0.25).UserAcceleration);
        Assert.False(r.TryRead(5.0, out MotionReading after)); // past the end: no new reading, the last one is given
        Near(new Vec3(0f, 0.5f, 0f), after.UserAcceleration);
    }

    [Fact]
    public void Phyphox_FolderWithAndWithoutGravity_GravityIsTheirDifference()
    {
        Write("exp/Accelerometer.csv", """
            "Time (s)","Acceleration x (m/s^2)","Acceleration y (m/s^2)","Acceleration z (m/s^2)"
            0.0,0,14.709975,0
            1.0,0,14.709975,0
            """);
        Write("exp/Linear Accelerometer.csv", """
            "Time (s)","Linear Acceleration x (m/s^2)","Linear Acceleration y (m/s^2)","Linear Acceleration z (m/s^2)"
            0.0,0,4.903325,0
            1.0,0,4.903325,0
            """);
        // A table without sensor columns in a subfolder must not stop the recording from opening.
        Write("exp/meta/device.csv", "\"property\",\"value\"\n");
        RecordingReplay r = RecordingReplay.Open(Path.Combine(dir, "exp"));
        // With gravity 14.709975 m/s² is 1.5 g, without it 4.903325 is 0.5 g. The difference, 1 g
        // felt upwards, becomes gravity (0, -1, 0) once the sign is changed.
        MotionReading m = Read(r, 0.5);
        // Upright phone speeding up upwards at 0.5 g: it feels 1.5 g up.
        Near(new Vec3(0f, -1f, 0f), m.Gravity);
        Near(new Vec3(0f, 0.5f, 0f), m.UserAcceleration);
        Assert.Equal(0.5f, Vec3.Dot(m.UserAcceleration, -m.Gravity), 3);
    }

    [UnixFact]
    public void Open_FolderWithALinkLeadingOutOfIt_RefusedNamingTheLink()
    {
        // The target lies beside the "exp" folder, so it is outside the recording although it is
        // in the same temporary folder.
        string outside = Write("private/Accelerometer.csv", "\"Time (s)\",\"Acceleration x (m/s^2)\",\"Acceleration y (m/s^2)\",\"Acceleration z (m/s^2)\"\n0,0,9.8,0\n1,0,9.8,0\n");
        Directory.CreateDirectory(Path.Combine(dir, "exp"));
        // The link carries a file name the reader looks for, so it cannot be passed over as an
        // unrelated file.
        File.CreateSymbolicLink(Path.Combine(dir, "exp", "Accelerometer.csv"), outside);
        RecordingFormatException e = Assert.Throws<RecordingFormatException>(() => RecordingReplay.Open(Path.Combine(dir, "exp")));
        Assert.Contains("Accelerometer.csv", e.Message);
        Assert.Contains($"is a symbolic link to '{outside}', outside the recording's folder", e.Message);
    }

    [Fact]
    public void Phyphox_GyroscopeWithoutOrientation_AttitudeIntegratedFromRates()
    {
        // Upright phone turning to the right about its own long axis (device y) at 90°/s for one second.
        var acc = new System.Text.StringBuilder("\"Time (s)\",\"Acceleration x (m/s^2)\",\"Acceleration y (m/s^2)\",\"Acceleration z (m/s^2)\"\n");
        var gyro = new System.Text.StringBuilder("\"Time (s)\",\"Gyroscope x (rad/s)\",\"Gyroscope y (rad/s)\",\"Gyroscope z (rad/s)\"\n");
        // 101 rows make 100 intervals of 0.01 s, exactly one second of turning.
        for (int i = 0; i <= 100; i++)
        {
            acc.Append(System.FormattableString.Invariant($"{i * 0.01:F2},0,9.80665,0\n"));
            // Turning right is negative about the upward y axis by the right-hand rule: 1 s at
            // -π/2 rad/s is -90°. Invariant formatting keeps a decimal comma from splitting the
            // columns.
            gyro.Append(System.FormattableString.Invariant($"{i * 0.01:F2},0,{-Math.PI / 2},0\n"));
        }
        Write("turn/Accelerometer.csv", acc.ToString());
        Write("turn/Gyroscope.csv", gyro.ToString());
        RecordingReplay r = RecordingReplay.Open(Path.Combine(dir, "turn"));
        Quat start = Read(r, 0).Attitude, end = Read(r, 1.0).Attitude;
        Near(new Vec3(0f, 1f, 0f), Vec3.Transform(new Vec3(0f, 0f, -1f), start)); // the back looks north
        // The tolerance is wider than usual because this attitude is built up from a hundred small
        // rotations.
        Near(new Vec3(1f, 0f, 0f), Vec3.Transform(new Vec3(0f, 0f, -1f), end), 2e-2f); // and a second later east
    }

    [Theory]
    [InlineData("android", "", 1f)]
    [InlineData("ios", "", -1f)]
    [InlineData("ios", "true", 1f)]
    public void SensorLogger_Folder_ColumnsByNameSignsByPlatform(string platform, string standardised, float sign)
    {
        // Upright phone; note the z, y, x column order.
        Write("log/Gravity.csv", $"""
            time,seconds_elapsed,z,y,x
            1700000000000000000,0.0,0,{9.80665 * sign},0
            1700000000500000000,0.5,0,{9.80665 * sign},0
            """);
        Write("log/Accelerometer.csv", $"""
            time,seconds_elapsed,z,y,x
            1700000000000000000,0.0,0,0,0
            1700000000500000000,0.5,0,{4.903325 * sign},0.980665
            """);
        Write("log/Orientation.csv", """
            time,seconds_elapsed,qz,qy,qx,qw,roll,pitch,yaw
            1700000000000000000,0.0,0,0,0.70710677,0.70710677,0,90,0
            1700000000500000000,0.5,0,0,0.70710677,0.70710677,0,90,0
            """);
        // The metadata decides the sign: plain iOS data is reversed against Android, while
        // standardised iOS data already follows Android. The gravity and upward columns above are
        // written with the matching sign.
        Write("log/metadata.csv", $"platform,standardisation\n{platform},{standardised}\n");
        RecordingReplay r = RecordingReplay.Open(Path.Combine(dir, "log"));
        MotionReading m = Read(r, 0.5);
        Near(new Vec3(0f, -1f, 0f), m.Gravity);
        // The x column is written without the sign factor, so its expected value changes with the
        // platform: 0.980665 m/s² is 0.1 g, or -0.1 g for plain iOS data. The y column had the
        // factor and comes out as 0.5 in each case.
        Near(new Vec3(0.1f * sign, 0.5f, 0f), m.UserAcceleration);
        Assert.Equal(0.5f, Vec3.Dot(m.UserAcceleration, -m.Gravity), 3);
        // Halfway between the two rows, so half of each value: 0.25 g up and 0.05 g sideways.
        Near(new Vec3(0f, 0.25f, 0f) + new Vec3(0.05f * sign, 0f, 0f), Read(r, 0.25).UserAcceleration);
        // The file's quaternion (x 0.707, w 0.707) is a quarter turn about x, the attitude of an
        // upright phone. It gets no sign change on either platform.
        Assert.True(Walkthrough.Core.Mathematics.Rotation.Approximately(Walkthrough.Core.Mathematics.Rotation.Euler(90f, 0f, 0f), m.Attitude));
    }

    [Fact]
    public void SensorLogger_ZipWithTotalAccelerationOnly_GravityEstimated()
    {
        string zip = Path.Combine(dir, "walk.zip");
        // The block must end before the recording is opened, because the zip's directory is
        // written when the archive is disposed. The writer, declared inside it, is disposed first
        // and flushes its rows into the entry.
        using (var archive = System.IO.Compression.ZipFile.Open(zip, System.IO.Compression.ZipArchiveMode.Create))
        {
            var entry = archive.CreateEntry("TotalAcceleration.csv");
            using var w = new StreamWriter(entry.Open());
            w.WriteLine("time,seconds_elapsed,z,y,x");
            for (int i = 0; i <= 200; i++) w.WriteLine($"{1700000000000000000L + i * 10000000L},{i * 0.01:F2},0,9.80665,0");
        }
        RecordingReplay r = RecordingReplay.Open(zip);
        // Without metadata the platform is taken to be Android, and a note that mentions
        // metadata.csv tells the user so.
        Assert.Equal("Sensor Logger (Android)", r.Format);
        Near(new Vec3(0f, -1f, 0f), Read(r, 1.0).Gravity);
        Assert.Contains(r.Notes, n => n.Contains("metadata.csv"));
    }

    [Theory]
    [InlineData("mystery.csv", "a,b,c\n1,2,3\n", 1, "unknown recording format")]
    [InlineData("Accelerometer.csv", "\"Time (s)\",\"Acceleration x (m/s^2)\",\"Acceleration y (m/s^2)\",\"Acceleration z (m/s^2)\"\n0,0,0,9.8\n0.01,0,zero,9.8\n", 3, "'zero', which is not a number")]
    [InlineData("Accelerometer.csv", "\"Time (s)\",\"Acceleration x (m/s^2)\",\"Acceleration y (m/s^2)\",\"Acceleration z (m/s^2)\"\n0,0,0,9.8,1,2\n", 2, "6 fields")]
    [InlineData("Accelerometer.csv", "\"Time (s)\",\"Acceleration x (m/s^2)\",\"Acceleration y (m/s^2)\",\"Acceleration z (m/s^2)\"\n0.5,0,0,9.8\n0.2,0,0,9.8\n", 3, "comes before")]
    [InlineData("Accelerometer.csv", "\"Time (s)\",\"Pressure (hPa)\"\n0,1000\n", 1, "no accelerometer")]
    [InlineData("Gravity.csv", "time,seconds_elapsed,z,y\n1,0,0,9.8\n", 1, "x, y, z")]
    [InlineData("Gravity.csv", "time,seconds_elapsed,z,y,x\n1,0,0,9.8,0\n2,0.1,0,9.8\n", 3, "4 fields")]
    [InlineData("Magnetometer.csv", "time,seconds_elapsed,z,y,x\n1,0,0,9.8,0\n", 1, "does not say which sensor")]
    [InlineData("walk.txt", "0.1,0.2,0.3;0.1,0.2;", 1, "sample 2")]
    [InlineData("walk.txt", "0.1,0.2,0.3;0.1,0.2,0.3|0,-1,0;", 1, "layout")]
    [InlineData("empty.csv", "", 1, "unknown recording format")]
    public void Open_BrokenFile_ErrorNamesFileAndLine(string name, string text, int line, string problem)
    {
        string path = Write(name, text);
        RecordingFormatException e = Assert.Throws<RecordingFormatException>(() => RecordingReplay.Open(path));
        Assert.Equal(path, e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith($"{path}, line {line}: ", e.Message);
    }

    [Fact]
    public void TryOpen_MissingFile_OneErrorLineNoReplay()
    {
        var t = new TestRuntime();
        string path = Path.Combine(dir, "nothing.csv");
        // Unlike Open, this reports the failure through the return value, a null replay and a
        // single log line, and throws nothing.
        Assert.False(RecordingReplay.TryOpen(path, t.Runtime.Log, out RecordingReplay? replay));
        Assert.Null(replay);
        Assert.Single(t.Log.Lines, l => l.Contains(path) && l.Contains("no such file"));
    }

    [Theory]
    [InlineData("female-168.0-70.0_Walk2Separated-100-100.txt", "walking recording (separated)", 100)]
    [InlineData("female-168.0-70.0_Walk2Combined-100-100.txt", "walking recording (combined)", 100)]
    public void WalkingRecording_HundredSteps_StepDetectorFindsThem(string file, string format, int trueSteps)
    {
        RecordingReplay r = RecordingReplay.Open(TestData.Path(file));
        Assert.Equal(format, r.Format);
        Assert.Equal(0.01, r.SampleTime(1), 9);
        // StepCounter reads 60 times a second while the samples are 0.01 s apart, so most of its
        // readings are blends of two neighbouring samples.
        int found = StepCounter.Count(r, r.Duration);
        Assert.InRange(found, trueSteps - 3, trueSteps + 3);
    }

    [Theory]
    [InlineData("male-180-78_walk1-100-10.txt")]
    [InlineData("male-180-78_walk2-100-10.txt")]
    [InlineData("female-168.0-70.0_Walk2Separated-100-100.txt")]
    [InlineData("female-168.0-70.0_Walk2Combined-100-100.txt")]
    public void WalkingRecording_SignMapping_HeelStrikesShowAsUpwardPeaks(string file)
    {
        // Landing on a foot stops the fall sharply: in the program's convention the upward acceleration has its
        // tall, brief peaks upwards, so the distribution leans up (positive skew); the recordings' own sign would lean down.
        RecordingReplay r = RecordingReplay.Open(TestData.Path(file));
        double m2 = 0, m3 = 0;
        for (int i = 0; i < r.SampleCount; i++)
        {
            MotionReading m = r.Sample(i);
            double up = Vec3.Dot(m.UserAcceleration, -m.Gravity);
            m2 += up * up;
            m3 += up * up * up;
        }
        // Third moment over the second to the power 1.5, both taken about zero. Values 2, -1, -1
        // give 2 / 2^1.5 = 0.71; with the signs reversed they give -0.71, so a wrong sign mapping
        // fails the check.
        double skew = m3 / r.SampleCount / Math.Pow(m2 / r.SampleCount, 1.5);
        Assert.True(skew > 0.3, $"skew {skew:F2}");
        Near(r.Sample(r.SampleCount / 2).Gravity - r.Sample(r.SampleCount / 2).UserAcceleration, r.Sample(r.SampleCount / 2).Acceleration);
    }

    [Fact]
    public void MotionSensors_ReplaySource_ReadsRecordingByFrameTime()
    {
        var t = new TestRuntime();
        // Each sample is user acceleration, a bar, then gravity, closed by a semicolon; samples
        // are 0.01 s apart. The user part has the opposite sign to the program's, so -0.2 becomes
        // 0.2.
        RecordingReplay r = RecordingReplay.FromText("walk.txt", "0,0,0|0,-1,0;0,-0.2,0|0,-1,0;0,-0.4,0|0,-1,0;");
        t.Runtime.MotionSensors.Source = r;
        t.Runtime.MotionSensors.GyroscopeEnabled = true;
        // One frame of 0.015 s lands midway between the second and third samples: 0.2 and 0.4
        // blend to 0.3, and the accelerometer shows -1 - 0.3 = -1.3.
        t.Run(1, 0.015f);
        Assert.True(t.Runtime.MotionSensors.GyroscopePresent);
        Near(new Vec3(0f, 0.3f, 0f), t.Runtime.MotionSensors.UserAcceleration);
        Near(new Vec3(0f, -1.3f, 0f), t.Runtime.MotionSensors.Acceleration);
    }

    [Fact]
    public void MotionSensors_ReplayEnded_LastReadingStays()
    {
        var t = new TestRuntime();
        t.Runtime.MotionSensors.Source = RecordingReplay.FromText("walk.txt", "0,0,0|0,-1,0;0,-0.2,0|0,-1,0;0,-0.4,0|0,-1,0;");
        t.Runtime.MotionSensors.GyroscopeEnabled = true;
        // Ten frames reach 0.1 s, far past the recording's 0.02 s. The sensors keep the final 0.4
        // and do not fall back to zero.
        t.Run(10, 0.01f);
        Near(new Vec3(0f, 0.4f, 0f), t.Runtime.MotionSensors.UserAcceleration);
    }

    [Fact]
    public void Loop_PastTheEnd_StartsAgain()
    {
        RecordingReplay r = RecordingReplay.FromText("walk.txt", "0,0,0|0,-1,0;0,-0.2,0|0,-1,0;0,-0.4,0|0,-1,0;");
        // Three samples span two intervals, so the duration is 0.02 s, not 0.03 s.
        Assert.Equal(0.02, r.Duration, 9);
        Assert.False(r.TryRead(1.0, out _));
        r.Loop = true;
        // The loop repeats after the duration of 0.02 s: 0.045 s becomes 0.005 s, halfway between
        // 0 and 0.2.
        Near(new Vec3(0f, 0.1f, 0f), Read(r, 0.045).UserAcceleration);
    }
}
