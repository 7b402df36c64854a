using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using Walkthrough.Core;
using Walkthrough.Core.Scenes;
using Walkthrough.Desktop.Devices;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Devices.Live;

namespace Walkthrough.Bench;

/// <summary>
/// A live phone over loopback, the frame loop running at 60 frames a second of the clock: how soon a pushed reading
/// turns the view (<c>live-latency</c>), and what ten phones' worth of pushed readings cost the frames
/// (<c>live-receiver</c>).
/// </summary>
public static class LiveBench
{
    private const string Scene = """
        { "name": "live", "objects": [
          { "name": "StepDetector", "components": [ { "type": "StepDetector" } ] },
          { "name": "Head", "position": [0, 1.6, 0], "components": [ { "type": "Camera" }, { "type": "GyroRotation", "FilterFactor": 0.2 } ] } ] }
        """;

    private static (Runtime Runtime, LivePhone Phone, PhoneReceiver Receiver) Start()
    {
        var catalog = new SceneCatalog();
        catalog.AddText("live", Scene);
        var runtime = new Runtime(WalkthroughComponents.Register(new RuntimeOptions { Scenes = catalog }));
        var feed = new LiveFeed(runtime.Log);
        var phone = new LivePhone(feed, "bench phone");
        runtime.MotionSensors.Source = phone;
        if (!runtime.LoadSceneNow("live")) throw new InvalidOperationException("the bench scene did not load");
        runtime.MotionSensors.GyroscopeEnabled = true;
        PhoneReceiver receiver = PhoneReceiver.Start(new ListenAddress(IPAddress.Loopback, 0), feed, maxConnections: 64);
        return (runtime, phone, receiver);
    }

    /// <summary>A batch of <paramref name="count"/> readings of each of five sensors, <paramref name="period"/> seconds apart, the newest at <paramref name="end"/>, the phone looking at <paramref name="heading"/>.</summary>
    private static string Batch(double end, int count, double period, float heading)
    {
        Quat q = DeviceAttitude.FromView(0f, heading, 0f);
        Vec3 g = DeviceAttitude.GravityFor(q) * -9.80665f;
        var b = new StringBuilder("{\"payload\":[");
        var inv = CultureInfo.InvariantCulture;
        for (int i = count - 1; i >= 0; i--)
        {
            long ns = (long)Math.Round((end - i * period) * 1e9);
            string t = ns.ToString(inv);
            b.Append(inv, $"{{\"name\":\"orientation\",\"time\":{t},\"values\":{{\"qx\":{q.X:R},\"qy\":{q.Y:R},\"qz\":{q.Z:R},\"qw\":{q.W:R}}}}},");
            b.Append(inv, $"{{\"name\":\"gravity\",\"time\":{t},\"values\":{{\"x\":{g.X:R},\"y\":{g.Y:R},\"z\":{g.Z:R}}}}},");
            b.Append(inv, $"{{\"name\":\"totalacceleration\",\"time\":{t},\"values\":{{\"x\":{g.X:R},\"y\":{g.Y + 0.3 * Math.Sin(ns * 1e-9 * 12):R},\"z\":{g.Z:R}}}}},");
            b.Append(inv, $"{{\"name\":\"accelerometer\",\"time\":{t},\"values\":{{\"x\":0,\"y\":{0.3 * Math.Sin(ns * 1e-9 * 12):R},\"z\":0}}}},");
            b.Append(inv, $"{{\"name\":\"gyroscope\",\"time\":{t},\"values\":{{\"x\":0.01,\"y\":0,\"z\":0}}}}");
            b.Append(i > 0 ? "," : "");
        }
        return b.Append("]}").ToString();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Microseconds of processor time this thread has used (Linux: its own work, whatever else the machine runs); NaN where that cannot be read.</summary>
    private static double ThreadMicros()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        const int threadCpuTime = 3;
        return ClockGetTime(threadCpuTime, out TimeSpec t) == 0 ? t.Seconds * 1e6 + t.Nanoseconds / 1e3 : double.NaN;
    }

    /// <summary>Each frame's time on the clock and its own work (the main thread's processor time), microseconds.</summary>
    private static readonly List<double> work = new();

    /// <summary>Steps <paramref name="runtime"/> at 60 frames a second of the clock for <paramref name="seconds"/>, calling <paramref name="afterFrame"/> with each frame's end; returns each frame's time (microseconds) and the bytes it allocated; its own work goes to <see cref="work"/>.</summary>
    private static (double[] Micros, long Bytes) RunRealTime(Runtime runtime, double seconds, Action<long>? afterFrame)
    {
        work.Clear();
        var micros = new List<double>();
        long bytes = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (long frame = 1; clock.Elapsed.TotalSeconds < seconds; frame++)
        {
            TimeSpan wait = TimeSpan.FromSeconds(frame / 60.0) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            double now = clock.Elapsed.TotalSeconds;
            long before = GC.GetAllocatedBytesForCurrentThread();
            double cpu0 = ThreadMicros();
            long t0 = Stopwatch.GetTimestamp();
            runtime.Step((float)(now - last));
            long t1 = Stopwatch.GetTimestamp();
            double cpu1 = ThreadMicros();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            work.Add(cpu1 - cpu0);
            micros.Add(FrameBench.Microseconds(t1 - t0));
            last = now;
            afterFrame?.Invoke(t1);
        }
        return (micros.ToArray(), bytes);
    }

    /// <summary>
    /// One phone pushing its five sensors at 100 Hz in batches of a tenth of a second, each batch turning the phone
    /// 10 degrees the other way: the time from a batch's arrival (its POST answered; the receiver hands the readings
    /// over before it answers) to the end of the first frame in which the camera turned towards it, in milliseconds
    /// and in frame ends passed.
    /// </summary>
    public static void Latency()
    {
        (Runtime runtime, LivePhone phone, PhoneReceiver receiver) = Start();
        using (receiver)
        {
            string url = $"http://127.0.0.1:{receiver.Port}{PhoneReceiver.PathName}";
            var arrivals = new List<(long At, float Heading)>();
            var frameEnds = new List<(long End, float Yaw)>(2000);
            Transform head = runtime.Scene.Find("Head")!.Transform;
            using var stop = new CancellationTokenSource();
            Task pusher = Task.Run(async () =>
            {
                using var client = new HttpClient();
                var clock = Stopwatch.StartNew();
                double phone0 = 1_700_000_000;
                for (int n = 1; !stop.IsCancellationRequested; n++)
                {
                    await Task.Delay(TimeSpan.FromSeconds(n * 0.1) - clock.Elapsed is { } d && d > TimeSpan.Zero ? d : TimeSpan.Zero);
                    float heading = n % 2 == 0 ? 10f : 0f;
                    using var content = new StringContent(Batch(phone0 + clock.Elapsed.TotalSeconds, 10, 0.01, heading), Encoding.UTF8, "application/json");
                    using HttpResponseMessage response = await client.PostAsync(url, content);
                    long at = Stopwatch.GetTimestamp();
                    lock (arrivals) arrivals.Add((at, heading));
                }
            });
            void Frame(long end) => frameEnds.Add((end, Walkthrough.Core.Mathematics.Rotation.ToEuler(head.Rotation).Y));
            // Four seconds to warm up (the buffers grow to their working size, the JIT optimises), then ten measured.
            RunRealTime(runtime, 4.0, Frame);
            (double[] micros, long bytes) = RunRealTime(runtime, 10.0, Frame);
            stop.Cancel();
            try
            {
                pusher.Wait(TimeSpan.FromSeconds(5));
            }
            catch (AggregateException)
            {
                // The last request was cut off by the stop.
            }
            var ms = new List<double>();
            var passed = new List<int>();
            (long At, float Heading)[] all;
            lock (arrivals) all = arrivals.ToArray();
            long slack = Stopwatch.Frequency / 200;
            foreach ((long at, _) in all.Skip(20))
            {
                // The camera was turning towards the previous heading; the first frame, ending after the batch was
                // handed over, in which it turns the other way is the one the batch turned.
                int first = frameEnds.FindIndex(f => f.End >= at - slack);
                if (first < 2) continue;
                int before = Math.Sign(Yaw(frameEnds[first - 1].Yaw - frameEnds[first - 2].Yaw));
                for (int j = first; j < frameEnds.Count; j++)
                {
                    float step = Yaw(frameEnds[j].Yaw - frameEnds[j - 1].Yaw);
                    if (Math.Abs(step) < 1e-4f || Math.Sign(step) == before) continue;
                    ms.Add(Math.Max(0, FrameBench.Microseconds(frameEnds[j].End - at) / 1000.0));
                    passed.Add(frameEnds.Count(f => f.End > at && f.End <= frameEnds[j].End));
                    break;
                }
            }
            ms.Sort();
            passed.Sort();
            Figures.Note($"live-latency: {ms.Count} batches, each turning the phone 10 degrees the other way; frames at 60 per second of the clock");
            Figures.Print("live-latency arrival-to-view median", ms[ms.Count / 2], "ms");
            Figures.Print("live-latency arrival-to-view max", ms[^1], "ms");
            Figures.Print("live-latency frames-after-arrival max", passed[^1], "frames", "F0");
            Figures.Report("live-latency frame", micros, (double)bytes / micros.Length, "frame");
            Figures.Print("live-latency settled delay", phone.Delay * 1000, "ms");
        }
    }

    /// <summary>An angle in degrees brought into -180 .. 180.</summary>
    private static float Yaw(float degrees) => (degrees % 360f + 540f) % 360f - 180f;

    /// <summary>
    /// Ten phones pushing at once, each its five sensors at 500 Hz in batches of a tenth of a second (25,000
    /// readings a second into one live phone, their time stamps interleaved): the frames' own time and allocation
    /// while they come, and what was taken.
    /// </summary>
    public static void Receiver()
    {
        (Runtime runtime, LivePhone phone, PhoneReceiver receiver) = Start();
        using (receiver)
        {
            string url = $"http://127.0.0.1:{receiver.Port}{PhoneReceiver.PathName}";
            using var stop = new CancellationTokenSource();
            long failed = 0, posted = 0;
            double phone0 = 1_700_000_000;
            // The batches are made beforehand, so the phones' own work does not weigh on the program's frames.
            const int batches = 170;
            byte[][][] bodies = Enumerable.Range(0, 10).Select(k => Enumerable.Range(1, batches)
                .Select(n => Encoding.UTF8.GetBytes(Batch(phone0 + n * 0.1 - k * 0.0002, 50, 0.002, 0f))).ToArray()).ToArray();
            var clock = Stopwatch.StartNew();
            Task[] pushers = Enumerable.Range(0, 10).Select(k => Task.Run(async () =>
            {
                using var client = new HttpClient();
                for (int n = 1; n <= batches && !stop.IsCancellationRequested; n++)
                {
                    await Task.Delay(TimeSpan.FromSeconds(n * 0.1) - clock.Elapsed is { } d && d > TimeSpan.Zero ? d : TimeSpan.Zero);
                    // Each phone's readings fall between the others', so none is a repeat.
                    using var content = new ByteArrayContent(bodies[k][n - 1]);
                    content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                    try
                    {
                        using HttpResponseMessage response = await client.PostAsync(url, content, stop.Token);
                        if (response.StatusCode == HttpStatusCode.OK) Interlocked.Add(ref posted, 250);
                        else Interlocked.Increment(ref failed);
                    }
                    catch (OperationCanceledException)
                    {
                        return;
                    }
                }
            })).ToArray();
            // Six seconds to warm up (the JIT's optimised tier of the receiving code is in place after a few), then ten measured.
            RunRealTime(runtime, 6.0, null);
            long postedBefore = Interlocked.Read(ref posted);
            long droppedBefore = phone.Feed.Dropped;
            int collections = GC.CollectionCount(0);
            var measured = Stopwatch.StartNew();
            (double[] micros, long bytes) = RunRealTime(runtime, 10.0, null);
            collections = GC.CollectionCount(0) - collections;
            double seconds = measured.Elapsed.TotalSeconds;
            long taken = Interlocked.Read(ref posted) - postedBefore;
            stop.Cancel();
            try
            {
                Task.WaitAll(pushers, TimeSpan.FromSeconds(5));
            }
            catch (AggregateException)
            {
                // Requests under way were cut off by the stop.
            }
            double max = micros.Max();
            double[] own = work.ToArray();
            Figures.Note("live-receiver: ten phones, five sensors at 500 Hz each, batches of 0.1 s, frames at 60 per second of the clock");
            Figures.Print("live-receiver readings", taken / seconds, "per second", "F0");
            Figures.Print("live-receiver refused batches", Interlocked.Read(ref failed), "batches", "F0");
            Figures.Print("live-receiver dropped", phone.Feed.Dropped - droppedBefore, "readings", "F0");
            Figures.Print("live-receiver frame max", max, "us", "F1");
            Figures.Report("live-receiver frame", micros, (double)bytes / micros.Length, "frame");
            Figures.Print("live-receiver frames over 1 ms", micros.Count(m => m > 1000), "frames", "F0");
            if (!double.IsNaN(own[0]))
            {
                Figures.Print("live-receiver own work max", own.Max(), "us", "F1");
                Figures.Print("live-receiver own work p99", own.Order().ElementAt((int)(own.Length * 0.99)), "us", "F1");
                Figures.Print("live-receiver frames over 1 ms of own work", own.Count(m => m > 1000), "frames", "F0");
            }
            Figures.Print("live-receiver rate", phone.Rate, "Hz", "F0");
            Figures.Print("live-receiver collections", collections, "gen0", "F0");
        }
    }
}
