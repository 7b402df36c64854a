/*
 * Drives a PhyphoxPoll by hand, without a network: NextPath gives the request it would send, and a
 * JSON text handed to Take stands for the phone's answer. Accepted readings go to a LiveFeed and
 * complaints to a log in memory, so a test can check the request, the samples and the lines. The
 * polling tests answer the probe first, because its times decide what later requests ask for and
 * which readings count as new. The last two tests check only how buffer names are read from
 * settings.
 */
using System.Text;
using Walkthrough.Core.Logging;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Devices.Live;

namespace Walkthrough.Tests.Devices.Live;

/// <summary>What the puller asks a sensor app's remote access for, and what it makes of the answers.</summary>
public sealed class PhyphoxPollTests
{
    private sealed class Fixture
    {
        public readonly MemoryLogSink Log = new();
        public readonly LiveFeed Feed;
        public readonly PhyphoxPoll Poll = new(PhyphoxBuffers.Default);

        /// <summary>
        /// The feed writes to this runtime's log, whose sink is Log, so a line reported while an
        /// answer is taken can be found in Log.Lines.
        /// </summary>
        public Fixture()
        {
            var runtime = new Walkthrough.Core.Runtime(new Walkthrough.Core.RuntimeOptions { LogSinks = { Log } });
            Feed = new LiveFeed(runtime.Log);
        }

        public LiveParse Answer(string json) => Poll.Take(Encoding.UTF8.GetBytes(json), Feed);

        public LiveSample[] Taken()
        {
            // Take fills the array from its start and returns how many samples it wrote; the range
            // then copies just those, so an empty feed gives an empty array.
            var into = new LiveSample[1024];
            return into[..Feed.Take(into)];
        }
    }

    /// <summary>
    /// The two sensors stop at different times, 12.5 and 12.49, so a test can tell whether each
    /// keeps its own newest time. The second buffer has no size or updateMode, which the reader
    /// must do without.
    /// </summary>
    private const string Probe = """{"buffer":{"acc_time":{"size":0,"updateMode":"single","buffer":[12.5]},"gyr_time":{"buffer":[12.49]}},"status":{"session":"a","measuring":true}}""";

    [Fact]
    public void NextPath_FirstTheProbeThenOnlyValuesAfterTheNewestTime()
    {
        var f = new Fixture();
        Assert.Equal("/get?acc_time&gyr_time", f.Poll.NextPath());
        f.Answer(Probe);
        // %7C is an escaped '|': accX=12.5|acc_time asks for the accX values whose acc_time is
        // past 12.5. The time buffer itself needs no reference, so it carries the bare number.
        Assert.Equal("/get?accX=12.5%7Cacc_time&accY=12.5%7Cacc_time&accZ=12.5%7Cacc_time&acc_time=12.5&gyrX=12.49%7Cgyr_time&gyrY=12.49%7Cgyr_time&gyrZ=12.49%7Cgyr_time&gyr_time=12.49", f.Poll.NextPath());
        f.Answer("""{"buffer":{"accX":{"buffer":[0,0]},"accY":{"buffer":[9.80665,9.80665]},"accZ":{"buffer":[0,0]},"acc_time":{"buffer":[12.51,12.52]}},"status":{"measuring":true}}""");
        // The last answer held accelerometer times up to 12.52 and no gyroscope buffers, so only
        // the accelerometer's threshold moves while the gyroscope's stays at 12.49.
        Assert.StartsWith("/get?accX=12.52%7Cacc_time&", f.Poll.NextPath());
        Assert.EndsWith("gyr_time=12.49", f.Poll.NextPath());
    }

    [Fact]
    public void Take_Readings_FeltForceTurnedIntoGravityDownAndOnlyNewOnesKept()
    {
        var f = new Fixture();
        f.Answer(Probe);
        // An answer that repeats a value already taken (12.5) keeps only the newer one.
        LiveParse r = f.Answer("""{"buffer":{"accX":{"buffer":[1,0]},"accY":{"buffer":[1,9.80665]},"accZ":{"buffer":[1,0]},"acc_time":{"buffer":[12.5,12.51]},"gyrX":{"buffer":[0.5]},"gyrY":{"buffer":[0]},"gyrZ":{"buffer":[0]},"gyr_time":{"buffer":[12.5]}},"status":{"measuring":true}}""");
        // One reading from each sensor: the accelerometer's 12.5 is not past its probe time, but
        // the gyroscope's 12.5 is past 12.49 and counts as new.
        Assert.Equal(2, r.Taken);
        LiveSample[] s = f.Taken();
        LiveSample acc = s.Single(x => x.Kind == SensorKind.Acceleration);
        Assert.Equal(12.51, acc.PhoneTime);
        // The app gives the felt force in m/s², up at rest. Dividing by -9.80665 turns (0,
        // 9.80665, 0) into (0, -1, 0), gravity in g pointing down.
        Assert.True(Vec3.Distance(new Vec3(0f, -1f, 0f), acc.Value.Vector) < 1e-5f);
        Assert.Equal(new Vec3(0.5f, 0f, 0f), s.Single(x => x.Kind == SensorKind.Gyroscope).Value.Vector);
    }

    /// <summary>
    /// The bad values carry the time 13, past the probe's 12.5, so they are not passed over merely
    /// as old. 1e9 is a valid number yet is refused with the same line as a null. Each answer comes
    /// three times and its line must appear once.
    /// </summary>
    [Theory]
    [InlineData("<html><body>404 Not Found</body></html>", "not JSON")]
    [InlineData("{\"result\": true}", "no \"buffer\" of readings")]
    [InlineData("{\"buffer\":{\"accX\":{\"buffer\":[null]},\"accY\":{\"buffer\":[1]},\"accZ\":{\"buffer\":[1]},\"acc_time\":{\"buffer\":[13]}}}", "were missing, not numbers")]
    [InlineData("{\"buffer\":{\"accX\":{\"buffer\":[1e9]},\"accY\":{\"buffer\":[1]},\"accZ\":{\"buffer\":[1]},\"acc_time\":{\"buffer\":[13]}}}", "were missing, not numbers")]
    [InlineData("{\"buffer\":{\"accX\":{\"buffer\":[1]},\"accY\":{\"buffer\":[1]},\"accZ\":{\"buffer\":[1]},\"acc_time\":{\"buffer\":[null]}}}", "were missing, not numbers")]
    [InlineData("{\"buffer\":{},\"status\":{\"measuring\":false}}", "measurement on the phone is not running")]
    public void Take_BadAnswer_OneLineHoweverOftenAndNoReading(string json, string line)
    {
        var f = new Fixture();
        f.Answer(Probe);
        for (int i = 0; i < 3; i++) f.Answer(json);
        Assert.Equal(1, f.Log.Lines.Count(l => l.Contains(line, StringComparison.Ordinal)));
        Assert.Empty(f.Taken());
    }

    [Fact]
    public void Take_ExperimentWithoutGyroscope_SaysSoOnceAndReadsTheAccelerometer()
    {
        var f = new Fixture();
        f.Answer("""{"buffer":{"acc_time":{"buffer":[1]}},"status":{"measuring":true}}""");
        // The probe's answer is where a lacking buffer shows, so the line is expected before any
        // values are asked for.
        Assert.Contains(f.Log.Lines, l => l.Contains("no buffer 'gyr_time'", StringComparison.Ordinal));
        LiveParse r = f.Answer("""{"buffer":{"accX":{"buffer":[0]},"accY":{"buffer":[9.8]},"accZ":{"buffer":[0]},"acc_time":{"buffer":[1.01]}}}""");
        Assert.Equal(1, r.Taken);
    }

    [Fact]
    public void Take_NewSessionOrEmptyAnswersWhileMeasuring_ProbesAgainAndFollowsTheNewTimes()
    {
        var f = new Fixture();
        f.Answer(Probe);
        f.Answer("""{"buffer":{},"status":{"session":"b","measuring":true}}""");
        // Session "b" differs from the probe's "a", so the times held so far no longer apply and
        // the poll must go back to probing.
        Assert.True(f.Poll.Probing);
        // The measurement was cleared: its times start again near 0.
        f.Answer("""{"buffer":{"acc_time":{"buffer":[0.2]},"gyr_time":{"buffer":[0.2]}},"status":{"session":"b","measuring":true}}""");
        // 0.2 is lower than the earlier 12.5 and must still be adopted: a new probe replaces the
        // newest time instead of keeping the larger one.
        Assert.StartsWith("/get?accX=0.2%7C", f.Poll.NextPath());
        // The session stays "b" and the phone still says it is measuring, so here only the run of
        // empty buffers can bring the probe back.
        for (int i = 0; i < PhyphoxPoll.EmptyAnswersBeforeProbe; i++) f.Answer("""{"buffer":{"accX":{"buffer":[]},"accY":{"buffer":[]},"accZ":{"buffer":[]},"acc_time":{"buffer":[]}},"status":{"session":"b","measuring":true}}""");
        Assert.True(f.Poll.Probing);
    }

    /// <summary>
    /// The second setting has the right count of four names, so it gets as far as the check of each
    /// name; '&amp;' would split the query string of a request.
    /// </summary>
    [Theory]
    [InlineData("accX,accY,accZ", "must name 4 buffers")]
    [InlineData("accX,accY,accZ,acc&time", "is not a buffer name")]
    public void Buffers_BadSetting_NamesIt(string acceleration, string problem)
    {
        Assert.Null(PhyphoxBuffers.From(acceleration, "", "", "", out string? message));
        Assert.Contains("PhoneAccelerationBuffers", message);
        Assert.Contains(problem, message);
    }

    [Fact]
    public void Buffers_Attitude_FiveNamesAsAQuaternionGroup()
    {
        PhyphoxBuffers b = PhyphoxBuffers.From("", "", "", "attX attY attZ attW att_time", out _)!;
        // The names are separated by spaces here. The first four become the values, in the order
        // x, y, z, w, and the fifth becomes the time buffer.
        PhyphoxBuffers.Group g = Assert.Single(b.Groups);
        Assert.Equal(["attX", "attY", "attZ", "attW"], g.Values);
        Assert.Equal("att_time", g.Time);
    }
}
