using System.Diagnostics.CodeAnalysis;
using Walkthrough.Core;
using Walkthrough.Desktop.Devices;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices.Live;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// A run's live phone (tracking "live"): the motion source, the network side that feeds it (a puller of the phone's
/// remote access, or a receiver of its pushed batches), the recording of what came in, and the words the status line
/// gives it: what to type into the app while nothing has come, the phone and its rate while readings come, and how
/// long it has been silent. The words are built once per value and kept.
/// </summary>
public sealed class LiveTracking : IDisposable
{
    private const int MostLabels = 512;
    private readonly Dictionary<(bool Silent, int Value), string> labels = new();
    private readonly PhonePuller? puller;
    private readonly PhoneReceiver? receiver;
    private readonly LiveRecorder? recorder;
    private readonly string waiting;

    private LiveTracking(LivePhone phone, PhonePuller? puller, PhoneReceiver? receiver, LiveRecorder? recorder, string waiting, IReadOnlyList<string> urls)
    {
        Phone = phone;
        this.puller = puller;
        this.receiver = receiver;
        this.recorder = recorder;
        this.waiting = waiting;
        Urls = urls;
    }

    /// <summary>The live phone, the runtime's motion source.</summary>
    public LivePhone Phone { get; }

    /// <summary>The addresses to type into the app's HTTP push (empty when polling).</summary>
    public IReadOnlyList<string> Urls { get; }

    /// <summary>The port the receiver listens on, or 0 when polling.</summary>
    public int Port => receiver?.Port ?? 0;

    /// <summary>
    /// Starts the live phone the settings name (polled with --phone, received with --listen, recorded with --record)
    /// and makes it the runtime's motion source. On failure writes one line to <paramref name="error"/>, sets
    /// <paramref name="exitCode"/> and returns null.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "set up once, before the first frame")]
    public static LiveTracking? Start(HostSettings settings, Runtime runtime, TextWriter error, out int exitCode)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(error);
        exitCode = ExitCodes.Done;
        LiveRecorder? recorder = null;
        if (settings.Record != null)
        {
            try
            {
                recorder = LiveRecorder.Create(settings.Record, runtime.Log);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"The live recording '{settings.Record}' cannot be written ({e.Message.TrimEnd('.')}); nothing was run.");
                exitCode = ExitCodes.RunFailed;
                return null;
            }
        }
        var feed = new LiveFeed(runtime.Log);
        long maxBytes = settings.PhoneMaxKilobytes * 1024L;
        LiveTracking live;
        if (settings.PhoneUri() is Uri uri)
        {
            PhyphoxBuffers buffers = PhyphoxBuffers.From(settings.PhoneAccelerationBuffers, settings.PhoneGyroscopeBuffers, settings.PhoneLinearAccelerationBuffers, settings.PhoneAttitudeBuffers, out _)!;
            var phone = new LivePhone(feed, $"phone {uri.Authority}");
            var puller = new PhonePuller(uri, new PhyphoxPoll(buffers), feed, settings.PhoneStart, TimeSpan.FromSeconds(settings.PhoneTimeoutSeconds), maxBytes);
            live = new LiveTracking(phone, puller, null, recorder, $"waiting for phone {uri.Authority}", []);
            string asked = string.Join("; ", buffers.Groups.Select(g => $"{g.Sensor} {string.Join(", ", g.Values)} by {g.Time}"));
            runtime.Log.Notice($"Polling the phone at {uri.Authority} every {PhonePuller.PollInterval.TotalMilliseconds:0} ms for its {asked}{(settings.PhoneStart ? "; starting its measurement" : "")}.");
            puller.Start();
        }
        else
        {
            ListenAddress where = ListenAddress.Parse(settings.Listen!, out _)!;
            PhoneReceiver receiver;
            try
            {
                receiver = PhoneReceiver.Start(where, feed, maxBytes, settings.ListenMaxConnections, settings.PushIosSigns);
            }
            catch (IOException e)
            {
                error.WriteLine($"{char.ToUpperInvariant(e.Message[0])}{e.Message[1..]}; nothing was run.");
                recorder?.Dispose();
                exitCode = ExitCodes.RunFailed;
                return null;
            }
            string[] urls = where.Urls(receiver.Port).Select(u => u + PhoneReceiver.PathName).ToArray();
            var phone = new LivePhone(feed, $"phone push on port {receiver.Port}");
            live = new LiveTracking(phone, null, receiver, recorder, $"send to {urls[0]}", urls);
            string at = where.Everywhere ? "every local address" : where.Address!.ToString();
            string others = urls.Length > 1 ? $" (or {string.Join(", ", urls[1..])})" : "";
            runtime.Log.Notice($"Receiving the phone's pushed readings on {at}, port {receiver.Port}: type {urls[0]}{others} into the app's HTTP push.");
        }
        live.Phone.HasGyroscope = settings.Gyroscope;
        live.Phone.Recorder = recorder;
        if (recorder != null) runtime.Log.Notice($"Recording the live readings to '{recorder.Path}'.");
        runtime.MotionSensors.Source = live.Phone;
        return live;
    }

    /// <summary>The live source as the status line names it now; the same text object while it says the same.</summary>
    public string Label()
    {
        if (!Phone.Silent && !Phone.HasReadings) return waiting;
        var key = Phone.Silent ? (true, Math.Min(Phone.SilentSeconds, 9999)) : (false, (int)Math.Round(Math.Min(Phone.Rate, 99999)));
        if (labels.TryGetValue(key, out string? label)) return label;
        if (labels.Count >= MostLabels) labels.Clear();
        label = key.Item1 ? $"phone: no readings for {key.Item2} s" : key.Item2 > 0 ? $"{Phone.Name}, {key.Item2} Hz" : Phone.Name;
        labels[key] = label;
        return label;
    }

    /// <summary>Stops the network side and finishes the recording.</summary>
    public void Dispose()
    {
        puller?.Dispose();
        receiver?.Dispose();
        recorder?.Dispose();
    }
}
