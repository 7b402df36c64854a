/*
 * Feeds JSON batches to SensorLoggerPush by two routes. Parse returns its counts and fills a list,
 * which suits checks of values, units and signs. Post puts readings in a LiveFeed and reports
 * trouble to its log, which suits checks that a bad batch leaves one short line and no reading.
 * Expected vectors are in the program's convention: accelerations in g, with gravity pointing
 * down.
 */
using System.Text;
using Walkthrough.Core.Logging;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Devices.Live;

namespace Walkthrough.Tests.Devices.Live;

/// <summary>The pushed JSON batches of a sensor logger app, read into readings in the program's convention.</summary>
public sealed class SensorLoggerPushTests
{
    /// <summary>
    /// Epoch nanoseconds, equal to 1,700,000,000 s; the value fits a long, whose limit is about
    /// 9.2e18. The attribute cases spell out the same number inside their strings.
    /// </summary>
    private const long Ns = 1_700_000_000_000_000_000;

    private static (LiveParse Result, List<LiveSample> Samples) Parse(string json)
    {
        // The returned tuple holds this same list, which Parse fills with the readings it accepts.
        var into = new List<LiveSample>();
        return (SensorLoggerPush.Parse(Encoding.UTF8.GetBytes(json), false, into), into);
    }

    /// <summary>
    /// The tolerance is needed because the expected values are reached by dividing by 9.80665 and
    /// are held as floats.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// One reading in three forms: values nested, values on the item itself, and numbers sent as
    /// strings with another letter case in the name and the axes in reverse order. All must give
    /// the same sample.
    /// </summary>
    [Theory]
    [InlineData("{\"payload\":[{\"name\":\"totalacceleration\",\"time\":1700000000000000000,\"values\":{\"x\":0,\"y\":9.80665,\"z\":0}}]}")]
    [InlineData("{\"payload\":[{\"name\":\"totalacceleration\",\"time\":1700000000000000000,\"x\":0,\"y\":9.80665,\"z\":0}]}")]
    [InlineData("{\"messageId\":3,\"sessionId\":\"a\",\"deviceId\":\"b\",\"payload\":[{\"name\":\"TotalAcceleration\",\"time\":\"1700000000000000000\",\"values\":{\"z\":\"0\",\"y\":\"9.80665\",\"x\":\"0\"}}]}")]
    public void Parse_UprightPhoneAtRest_ReadsGravityDownInG(string json)
    {
        (LiveParse r, List<LiveSample> s) = Parse(json);
        Assert.Equal(1, r.Taken);
        LiveSample only = Assert.Single(s);
        Assert.Equal(SensorKind.Acceleration, only.Kind);
        // 1.7e18 ns divided by 1e9. Near this size a double steps by about 2.4e-7 s, so six
        // decimals is about as fine as the comparison can go.
        Assert.Equal(1_700_000_000.0, only.PhoneTime, 6);
        Near(new Vec3(0f, -1f, 0f), only.Value.Vector);
    }

    [Fact]
    public void Parse_EverySensorItReads_InTheProgramsConvention()
    {
        // With three dollar signs only triple braces insert a value, so the JSON's own single and
        // double braces stay plain text.
        string json = $$$"""
            {"payload":[
              {"name":"accelerometer","time":{{{Ns}}},"values":{"x":0,"y":4.903325,"z":0}},
              {"name":"gravity","time":{{{Ns}}},"values":{"x":0,"y":9.80665,"z":0}},
              {"name":"gyroscope","time":{{{Ns}}},"values":{"x":0.5,"y":0,"z":-0.25}},
              {"name":"orientation","time":{{{Ns}}},"values":{"qx":0,"qy":0,"qz":0,"qw":2,"roll":0,"pitch":0,"yaw":0}}
            ]}
            """;
        (LiveParse r, List<LiveSample> s) = Parse(json);
        Assert.Equal(4, r.Taken);
        // Android reports the phone's real acceleration (up) and gravity as the felt force (up at rest).
        Near(new Vec3(0f, 0.5f, 0f), s.Single(x => x.Kind == SensorKind.UserAcceleration).Value.Vector);
        // Gravity changes sign, 9.80665 / -9.80665 = -1, while the user acceleration above keeps
        // its own: 4.903325 / 9.80665 = 0.5.
        Near(new Vec3(0f, -1f, 0f), s.Single(x => x.Kind == SensorKind.Gravity).Value.Vector);
        Near(new Vec3(0.5f, 0f, -0.25f), s.Single(x => x.Kind == SensorKind.Gyroscope).Value.Vector);
        // The quaternion (0, 0, 0, 2) is scaled to length 1, which gives the identity. The roll,
        // pitch and yaw sent beside it do not affect the result.
        Assert.Equal(Quat.Identity, s.Single(x => x.Kind == SensorKind.Orientation).Value.Rotation);
    }

    /// <summary>
    /// The expected text tells the kinds of failure apart: a null or absent field is a missing
    /// value, while "NaN", a negative time and finite but huge numbers such as 5e7 are out of
    /// range. A quaternion of four zeros is refused too, as it has no length to scale by.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not JSON")]
    [InlineData("{\"payload\": [", "not JSON")]
    [InlineData("[1, 2, 3]", "without a \"payload\"")]
    [InlineData("{\"messageId\": 1}", "without a \"payload\"")]
    [InlineData("{\"payload\": {\"name\": \"gravity\"}}", "without a \"payload\"")]
    [InlineData("{\"payload\":[{\"name\":\"gravity\",\"time\":1700000000000000000,\"values\":{\"x\":\"NaN\",\"y\":1,\"z\":0}}]}", "not a number, infinite or beyond")]
    [InlineData("{\"payload\":[{\"name\":\"gravity\",\"time\":1700000000000000000,\"values\":{\"x\":\"Infinity\",\"y\":1,\"z\":0}}]}", "not a number, infinite or beyond")]
    [InlineData("{\"payload\":[{\"name\":\"gravity\",\"time\":1700000000000000000,\"values\":{\"x\":1e300,\"y\":1,\"z\":0}}]}", "not a number, infinite or beyond")]
    [InlineData("{\"payload\":[{\"name\":\"gravity\",\"time\":1700000000000000000,\"values\":{\"x\":5e7,\"y\":1,\"z\":0}}]}", "not a number, infinite or beyond")]
    [InlineData("{\"payload\":[{\"name\":\"gravity\",\"time\":1700000000000000000,\"values\":{\"x\":null,\"y\":1,\"z\":0}}]}", "had no time, a missing value")]
    [InlineData("{\"payload\":[{\"name\":\"gravity\",\"values\":{\"x\":0,\"y\":1,\"z\":0}}]}", "had no time, a missing value")]
    [InlineData("{\"payload\":[{\"name\":\"gravity\",\"time\":1700000000000000000,\"values\":{\"x\":0,\"y\":1}}]}", "had no time, a missing value")]
    [InlineData("{\"payload\":[{\"name\":\"gravity\",\"time\":-5,\"values\":{\"x\":0,\"y\":1,\"z\":0}}]}", "not a number, infinite or beyond")]
    [InlineData("{\"payload\":[{\"name\":\"orientation\",\"time\":1700000000000000000,\"values\":{\"qx\":0,\"qy\":0,\"qz\":0,\"qw\":0}}]}", "not a number, infinite or beyond")]
    [InlineData("{\"payload\":[{\"name\":\"magnetometer\",\"time\":1700000000000000000,\"values\":{\"x\":0,\"y\":1,\"z\":0}}]}", "sensors the program does not use")]
    [InlineData("{\"payload\":[{\"time\":1700000000000000000,\"values\":{\"x\":0,\"y\":1,\"z\":0}}]}", "had no time, a missing value")]
    public void Post_BadBatch_OneLineEachTimeItComesAndNoReading(string json, string line)
    {
        var log = new MemoryLogSink();
        var runtime = new Walkthrough.Core.Runtime(new Walkthrough.Core.RuntimeOptions { LogSinks = { log } });
        var feed = new LiveFeed(runtime.Log);
        for (int i = 0; i < 3; i++) SensorLoggerPush.Post(feed, Encoding.UTF8.GetBytes(json));
        Assert.Equal(1, log.Lines.Count(l => l.Contains(line, StringComparison.Ordinal)));
        // Stricter than the count above: the three posts together may leave no other line,
        // whatever its text.
        Assert.Single(log.Lines);
        Span<LiveSample> taken = new LiveSample[16];
        Assert.Equal(0, feed.Take(taken));
    }

    [Fact]
    public void Post_BadAmongGood_GoodReadingsKept()
    {
        // Items one and four are good and 20 ms apart, the second has a NaN and the third names a
        // sensor the program does not read. One bad item must not cost the batch its good ones.
        string json = $$$"""
            {"payload":[
              {"name":"gravity","time":{{{Ns}}},"values":{"x":0,"y":9.8,"z":0}},
              {"name":"gravity","time":{{{Ns + 10_000_000}}},"values":{"x":"NaN","y":9.8,"z":0}},
              {"name":"light","time":{{{Ns}}},"values":{"lux":3}},
              {"name":"gravity","time":{{{Ns + 20_000_000}}},"values":{"x":0,"y":9.8,"z":0}}
            ]}
            """;
        (LiveParse r, List<LiveSample> s) = Parse(json);
        // Bad and unknown items are counted apart, so the four items split into 2 taken, 1 bad and
        // 1 unknown.
        Assert.Equal((2, 1, 1), (r.Taken, r.Bad, r.Unknown));
        Assert.Equal(2, s.Count);
    }

    [Fact]
    public void Post_HugeGarbage_LoggedAtMostAFewHundredCharacters()
    {
        var log = new MemoryLogSink();
        var runtime = new Walkthrough.Core.Runtime(new Walkthrough.Core.RuntimeOptions { LogSinks = { log } });
        var feed = new LiveFeed(runtime.Log);
        // Over 100,000 characters that are not JSON, ending in a control character, a line break
        // and a tag, to test what reaches the log when input is quoted.
        byte[] garbage = Encoding.UTF8.GetBytes(new string('x', 100_000) + "\u0007\n<script>");
        SensorLoggerPush.Post(feed, garbage);
        string line = Assert.Single(log.Lines);
        // The limit covers the whole logged line, including the words around any quoted input. The
        // line is passed as the message so that a failure shows it.
        Assert.True(line.Length < 300, line);
        Assert.DoesNotContain('\n', line);
    }
}
