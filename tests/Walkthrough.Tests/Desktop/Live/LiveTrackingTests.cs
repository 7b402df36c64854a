/*
 * Checks live phone tracking from two sides. Some tests call Program.Run in this process with
 * command-line arguments and judge the exit code and the error text: bad settings give 2, a port
 * that cannot be bound gives 1. Others start LiveTracking on a TestRuntime, step its frames by
 * hand and read the addresses, log lines and label it offers. The last test joins both, pushing
 * readings to a running headless program and opening the file it recorded. The phone's side is
 * played by HTTP requests over loopback or by a port that refuses connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Walkthrough.Desktop;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Tests.Devices.Live;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop.Live;

/// <summary>Tracking "live" as the program sets it up: its settings, what the console and the status line say, and a run of the program.</summary>
public sealed class LiveTrackingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own empty folder
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("live-tracking-").FullName;

    /// <summary>
    /// Blocks until the program has ended. Its standard output is captured but not returned, so a
    /// failing test can show only the error text.
    /// </summary>
    private static (int Code, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, error.ToString());
    }

    /// <summary>
    /// The arguments are split at spaces, so no value here may contain one. The message need only
    /// occur somewhere in the error text, which lets several cases share the tail of a longer
    /// sentence.
    /// </summary>
    [Theory]
    [InlineData("--tracking live", "tracking 'live' needs either a phone to poll (--phone http://HOST:PORT) or a port to receive on (--listen PORT), not both")]
    [InlineData("--phone http://127.0.0.1:8080 --listen 8000", "not both")]
    [InlineData("--phone ftp://127.0.0.1:8080", "--phone 'ftp://127.0.0.1:8080' is not an http address with a host")]
    [InlineData("--phone http://127.0.0.1:8080/get?accX", "is not an http address with a host")]
    [InlineData("--phone 192.168.0.42", "is not an http address with a host")]
    [InlineData("--listen 70000", "--listen '70000': the port must be from 0 to 65535")]
    [InlineData("--listen phone.local:8000", "--listen 'phone.local:8000' is not a port (8000) or an IP address with a port")]
    [InlineData("--listen 127.0.0.1", "is not a port (8000) or an IP address with a port")]
    [InlineData("--listen 8000 --phone-start", "--phone-start starts a phone that is polled; use it with --phone")]
    [InlineData("--record live.csv", "--record is for tracking 'live'")]
    [InlineData("--tracking phone --listen 8000", "--listen is for tracking 'live'")]
    public void Run_BadLiveSettings_OneLineAndCode2(string args, string message)
    {
        (int code, string error) = Run(["--headless", "--frames", "1", .. args.Split(' ')]);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        // Empty pieces are dropped, so the line break that ends the message does not count as a
        // second line.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The folder "no" is never created. Port 0 lets the system choose, so a port already in use
    /// cannot be what stops the run.
    /// </summary>
    [Fact]
    public void Run_RecordIntoAMissingFolder_Code2NothingRun()
    {
        (int code, string error) = Run("--headless", "--frames", "1", "--listen", "127.0.0.1:0", "--record", Path.Combine(folder, "no", "live.csv"));
        Assert.Equal(2, code);
        Assert.Contains("--record", error);
        Assert.Contains("does not exist", error);
    }

    /// <summary>
    /// Neither value gives four names: the first lists two, the second has no commas and a space
    /// inside its last name.
    /// </summary>
    [Theory]
    [InlineData("accX,accY", "PhoneAccelerationBuffers 'accX,accY' must name 4 buffers")]
    [InlineData("accX accY accZ acc time", "PhoneAccelerationBuffers 'accX accY accZ acc time' must name 4 buffers")]
    public void Settings_BadBufferNames_Named(string buffers, string message)
    {
        var settings = new HostSettings { Tracking = "live", Phone = "http://127.0.0.1:8080", PhoneAccelerationBuffers = buffers };
        // Only the start of the problem is compared, cut to the expected length. When there is no
        // problem the null passes through and the comparison fails.
        Assert.Equal(message, settings.Problem()?[..message.Length]);
    }

    [Fact]
    public async Task Listen_ConsoleAndStatusLineShowTheAddressToTypeThenThePhoneAndItsRate()
    {
        var t = new TestRuntime();
        // Port 0 asks the system for a free port, so the real number has to be read back from
        // live.Port before the address can be built.
        var settings = new HostSettings { Tracking = "live", Listen = "127.0.0.1:0" };
        using LiveTracking live = LiveTracking.Start(settings, t.Runtime, new StringWriter(), out int code)!;
        Assert.Equal(0, code);
        string url = $"http://127.0.0.1:{live.Port}/sensors";
        Assert.Equal([url], live.Urls);
        Assert.Contains(t.Log.Lines, l => l == $"Receiving the phone's pushed readings on 127.0.0.1, port {live.Port}: type {url} into the app's HTTP push.");
        Assert.Equal($"send to {url}", live.Label());
        // The runtime must read its motion from this very phone object, not from another source of
        // the same kind.
        Assert.Same(live.Phone, t.Runtime.MotionSensors.Source);
        Assert.True(t.Runtime.LoadSceneNow("walking"));
        // No reading has come yet, so the status still says gyroscope. It turns to accelerometer
        // tilt further down, once the walk's readings are in.
        Assert.Equal($"gyroscope (send to {url})", new SceneStatus().Tracking(t.Runtime, TrackingMode.Live, live.Label()));

        // Readings at 100 Hz, a batch every tenth of a second, for two seconds.
        PhoneData data = PhoneData.FromRecording(PhoneData.SampleWalk());
        using var client = new HttpClient();
        for (int frame = 1; frame <= 120; frame++)
        {
            // At 60 frames a second, six frames are a tenth of a second: frame 6 sends the
            // readings from 0 to 0.1 s, frame 120 those from 1.9 to 2.0 s, twenty batches in all.
            if (frame % 6 == 0)
            {
                using var content = new StringContent(data.PushBatch((frame - 6) / 60.0, frame / 60.0, frame), Encoding.UTF8, "application/json");
                using HttpResponseMessage response = await client.PostAsync(url, content);
                // The answer is awaited before the next frame is stepped, so batches and frames
                // keep their order however slow the machine is.
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }
            t.Run(1);
        }
        string label = live.Label();
        // The rate is measured from what arrived, so one hertz either way of 100 is accepted.
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(label, @"^phone push on port \d+, (99|100|101) Hz$"), label);
        // The same string object must come back, not an equal copy: asking again while nothing has
        // changed builds no new text.
        Assert.Same(label, live.Label());
        // The sample walk has no gyroscope: its attitude is the accelerometer's tilt.
        Assert.Equal($"accelerometer tilt ({label})", new SceneStatus().Tracking(t.Runtime, TrackingMode.Live, label));

        // A second and two thirds without readings (a tenth of a second is the usual gap).
        t.Run(100);
        // A hundred frames at 60 a second are 1.67 s, and the label says 1: it gives whole seconds
        // passed and does not round up.
        Assert.Equal("phone: no readings for 1 s", live.Label());
        Assert.Equal("accelerometer tilt (phone: no readings for 1 s)", new SceneStatus().Tracking(t.Runtime, TrackingMode.Live, live.Label()));
    }

    [Fact]
    public void Phone_ConsoleNamesWhatIsAskedFor()
    {
        var t = new TestRuntime();
        // Nothing answers on this port, so the label must stay at waiting, and the console line
        // has to come from the settings alone.
        using var refusing = new RefusingPort();
        var settings = new HostSettings { Tracking = "live", Phone = refusing.Url, PhoneStart = true };
        using LiveTracking live = LiveTracking.Start(settings, t.Runtime, new StringWriter(), out _)!;
        Assert.Contains(t.Log.Lines, l => l == $"Polling the phone at 127.0.0.1:{refusing.Port} every 20 ms for its accelerometer accX, accY, accZ by acc_time; gyroscope gyrX, gyrY, gyrZ by gyr_time; starting its measurement.");
        Assert.Equal($"waiting for phone 127.0.0.1:{refusing.Port}", live.Label());
    }

    [Fact]
    public void PortInUse_OneLineCode1()
    {
        // Held open until the test ends, so the port is still taken when the program tries to
        // listen on it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        (int code, string error) = Run("--headless", "--frames", "1", "--listen", $"127.0.0.1:{port}");
        Assert.Equal(1, code);
        // The text after the bracket is the reason for the failure and is left unchecked.
        Assert.StartsWith($"The phone receiver cannot listen on 127.0.0.1:{port} (", error);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public async Task Run_HeadlessWithAPushingPhone_RecordsWhatCameForTheReplay()
    {
        int port;
        // Finds a free port and releases it before the program starts. The number must be known
        // beforehand, because Run hands nothing back until the program has ended.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        string file = Path.Combine(folder, "live.csv");
        // Run blocks for all 360 frames, so it goes to another thread while this one plays the
        // phone.
        Task<(int, string)> run = Task.Run(() => Run("walking", "--headless", "--frames", "360", "--listen", $"127.0.0.1:{port}", "--record", file));
        PhoneData data = PhoneData.FromRecording(PhoneData.SampleWalk());
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        string url = $"http://127.0.0.1:{port}/sensors";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The end of the last batch that got an answer. It starts before the clock's zero, so the
        // first batch leaves out nothing from the beginning.
        double sent = -1;
        int ok = 0;
        // The walk, pushed every tenth of a second while the program runs (six seconds once it has started).
        for (int message = 1; message <= 300 && !run.IsCompleted; message++)
        {
            await Task.Delay(100);
            double now = clock.Elapsed.TotalSeconds;
            try
            {
                using var content = new StringContent(data.PushBatch(sent, now, message), Encoding.UTF8, "application/json");
                using HttpResponseMessage response = await client.PostAsync(url, content);
                if (response.StatusCode == HttpStatusCode.OK) ok++;
                // Moves on after any answer, but stays put when the request throws. If the batch
                // up to 0.5 s fails with sent at 0.4, the next one covers 0.4 to 0.6.
                sent = now;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // The receiver is not listening yet, or a busy machine answered after the client's timeout: the
                // batch is sent again with the next.
            }
        }
        (int code, string error) = await run.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(code == 0, error);
        Assert.True(ok >= 5, $"{ok} batches taken");
        RecordingReplay replay = RecordingReplay.Open(file);
        // Real time is in play, so the bounds are wide: the lower is less than five batches of a
        // tenth of a second, the upper is the run's 360 frames at 60 a second.
        Assert.InRange(replay.Duration, 0.3, 6.0);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
