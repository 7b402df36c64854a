/*
 * Runs a PhonePuller over real loopback HTTP, against a server whose answers each test makes up
 * from the request path, or against a port that refuses. The Fixture ties the puller to a feed and
 * to a log kept in memory. A test starts the puller, waits until enough requests, readings or
 * lines have come, and disposes it before checking what was logged, so that polling no longer adds
 * to the results. The server's record of request heads shows what was asked and in which order.
 */
using System.Diagnostics;
using Walkthrough.Core.Logging;
using Walkthrough.Desktop.Devices;
using Walkthrough.Platform.Devices.Live;
using Walkthrough.Tests.Devices.Live;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop.Live;

/// <summary>The puller against fake phones on loopback: the requests it sends and every way a phone can fail it.</summary>
public sealed class PhonePullerTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly MemoryLogSink Log = new();
        public readonly LiveFeed Feed;
        /// <summary>
        /// Null until Start is called. Only the latest puller is kept and disposed, so call Start
        /// once for each fixture.
        /// </summary>
        public PhonePuller? Puller;

        /// <summary>
        /// The runtime is built only for its log, which writes into the sink the tests read.
        /// </summary>
        public Fixture() => Feed = new LiveFeed(new Walkthrough.Core.Runtime(new Walkthrough.Core.RuntimeOptions { LogSinks = { Log } }).Log);

        /// <summary>
        /// The defaults are roomy, two seconds and 1 MB; the fault test passes its own limits to
        /// reach them.
        /// </summary>
        public PhonePuller Start(string url, bool start = false, double timeoutSeconds = 2, long maxBytes = 1024 * 1024)
        {
            Puller = new PhonePuller(new Uri(url), new PhyphoxPoll(PhyphoxBuffers.Default), Feed, start, TimeSpan.FromSeconds(timeoutSeconds), maxBytes);
            Puller.Start();
            return Puller;
        }

        /// <summary>Waits (at most 20 s) until <paramref name="done"/> holds; false when it never did.</summary>
        public static bool WaitFor(Func<bool> done)
        {
            var clock = Stopwatch.StartNew();
            // The condition is evaluated anew about every 20 ms, so it may do work of its own,
            // such as adding up the readings taken so far.
            while (!done())
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(20)) return false;
                Thread.Sleep(20);
            }
            return true;
        }

        /// <summary>
        /// Empties the feed and returns how many samples it held; the samples themselves are
        /// dropped. The buffer has the feed's full capacity, so one call can take everything
        /// waiting.
        /// </summary>
        public int Taken()
        {
            var into = new LiveSample[Feed.Capacity];
            return Feed.Take(into);
        }

        /// <summary>
        /// Runs twice in most tests, once by hand before the checks and again at the end of the
        /// using scope, so the puller has to accept a second call.
        /// </summary>
        public void Dispose() => Puller?.Dispose();
    }

    /// <summary>
    /// Cuts the five characters of "/get?" and answers the rest, such as "acc_time&amp;gyr_time",
    /// from the walk. The added 2 s make the phone one that was already measuring when first asked.
    /// Any other path, such as the start command, gets a plain success.
    /// </summary>
    private static (int, string)? Phone(PhoneData data, Stopwatch clock, string path) =>
        path.StartsWith("/get?", StringComparison.Ordinal) ? (200, data.PollAnswer(path[5..], clock.Elapsed.TotalSeconds + 2)) : (200, "{\"result\":true}");

    [Fact]
    public void Poll_FakePhone_ReadingsComeEachRequestOnANewConnectionAskingOnlyForNewValues()
    {
        PhoneData data = PhoneData.FromRecording(PhoneData.SampleWalk());
        var clock = Stopwatch.StartNew();
        using var server = new LoopbackHttpServer(path => Phone(data, clock, path));
        using var f = new Fixture();
        int taken = 0;
        f.Start(server.Url(""));
        // Each call takes only what came since the last, so the counts are summed until 100
        // readings are in.
        Assert.True(Fixture.WaitFor(() => (taken += f.Taken()) >= 100), $"only {taken} readings came");
        f.Dispose();
        string[] heads = server.Heads.ToArray();
        // The first request names the time buffers without a value, as no reading is known yet;
        // the second gives a time to continue from.
        Assert.StartsWith("GET /get?acc_time&gyr_time HTTP/1.1", heads[0]);
        Assert.Contains("acc_time=", heads[1]);
        Assert.All(heads, h => Assert.Contains("Connection: close", h));
        // The sample walk has no gyroscope: that is said once, and nothing else.
        Assert.Contains("has no buffer 'gyr_time'", Assert.Single(f.Log.Lines));
        // Each answer held only what was new: no reading came twice.
        Assert.InRange(taken, 100, (clock.Elapsed.TotalSeconds + 2) * 100 + 1);
    }

    [Fact]
    public void PhoneStart_StartCommandSentFirstAndReported()
    {
        PhoneData data = PhoneData.FromRecording(PhoneData.SampleWalk());
        var clock = Stopwatch.StartNew();
        using var server = new LoopbackHttpServer(path => Phone(data, clock, path));
        using var f = new Fixture();
        f.Start(server.Url(""), start: true);
        // Three requests leave room for the start command and at least one poll after it.
        Assert.True(Fixture.WaitFor(() => server.RequestCount >= 3));
        f.Dispose();
        Assert.StartsWith("GET /control?cmd=start HTTP/1.1", server.Heads.First());
        Assert.Contains(f.Log.Lines, l => l.EndsWith("its measurement was started.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first text selects the answer in the test below, the second is what the log must say.
    /// The 0.3 s and the 64 KB in the messages come from the limits that test passes, so change
    /// them together.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "never answers", "no answer within 0.3 s; asking again." },
        { "refuses", "the connection was refused;" },
        { "error page", "the app answered HTTP 500 (Status)" },
        { "not found", "the app answered HTTP 404 (Status)" },
        { "not JSON", "the answer is not JSON ('<html><body>phone</body></html>')" },
        { "JSON without buffers", "the answer holds no \"buffer\" of readings" },
        { "too large", "an answer was larger than 64 KB" },
        { "not numbers", "readings in an answer were missing, not numbers, infinite or beyond ±1e6" },
        { "absurd", "readings in an answer were missing, not numbers, infinite or beyond ±1e6" },
        { "not measuring", "the measurement on the phone is not running" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultyPhone_OneLineNoReadingAndPollingGoesOn(string fault, string line)
    {
        // Gives each bad reading a later time than the one before, 11, 12 and so on after the 10
        // of the first answer, so that each looks new. Interlocked, as the server may answer on
        // other threads.
        int answered = 0;
        // The numbers 0 to 19999 take 88,890 digits and 19,999 commas, about 109,000 characters,
        // well over the 64 KB limit.
        string big = "{\"buffer\":{\"acc_time\":{\"buffer\":[" + string.Join(",", Enumerable.Range(0, 20000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "]}}}";
        (int, string)? Answer(string path) => fault switch
        {
            "never answers" => null,
            "error page" => (500, "<html>Internal error</html>"),
            "not found" => (404, "<html>no</html>"),
            "not JSON" => (200, "<html><body>phone</body></html>"),
            "JSON without buffers" => (200, "{\"result\":true}"),
            "too large" => (200, big),
            "not measuring" => (200, "{\"buffer\":{\"acc_time\":{\"buffer\":[]},\"gyr_time\":{\"buffer\":[]}},\"status\":{\"session\":\"a\",\"measuring\":false}}"),
            _ => path.Contains("accX=", StringComparison.Ordinal)
                ? (200, "{\"buffer\":{\"accX\":{\"buffer\":[" + (fault == "absurd" ? "1e300" : "null") + "]},\"accY\":{\"buffer\":[1]},\"accZ\":{\"buffer\":[1]},\"acc_time\":{\"buffer\":[" + (10 + Interlocked.Increment(ref answered)) + "]}},\"status\":{\"measuring\":true}}")
                : (200, "{\"buffer\":{\"acc_time\":{\"buffer\":[10]},\"gyr_time\":{\"buffer\":[10]}},\"status\":{\"measuring\":true}}"),
        };
        using var refusing = new RefusingPort();
        using (var server = new LoopbackHttpServer(Answer))
        {
            using var f = new Fixture();
            // A short timeout where the phone never answers; elsewhere a long one, so a busy machine's slow answer is not taken for none.
            PhonePuller puller = f.Start(fault == "refuses" ? refusing.Url : server.Url(""), timeoutSeconds: fault == "never answers" ? 0.3 : 10, maxBytes: 64 * 1024);
            // Six requests show that polling went on after the fault.
            Assert.True(Fixture.WaitFor(() => puller.Requests >= 6 && f.Log.Lines.Count > 0), $"{puller.Requests} requests, lines: {string.Join(" | ", f.Log.Lines)}");
            f.Dispose();
            // Together with the next check: a fault met again at request after request is logged
            // once, and nothing else is.
            Assert.Equal(1, f.Log.Lines.Count(l => l.Contains(line, StringComparison.Ordinal)));
            Assert.Single(f.Log.Lines);
            Assert.Equal(0, f.Taken());
            // A log line stays short even when the answer behind it is very long.
            Assert.All(f.Log.Lines, l => Assert.True(l.Length < 300, l));
        }
    }
}
