using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Walkthrough.Platform.Devices.Live;

namespace Walkthrough.Desktop.Devices;

/// <summary>
/// Polls a sensor app's remote-access web server on the phone, on a thread of its own, so the window never waits
/// on the network: one request at a time, each on a new connection (the app's server does not keep them well), each
/// with a timeout, at most every <see cref="PollInterval"/>, so the newest reading is seldom older than that plus
/// one round trip. It talks only to the address given: no proxy, no redirect. Answers go to a
/// <see cref="PhyphoxPoll"/>, which hands the readings to the <see cref="LiveFeed"/>; a failure is reported once per
/// kind and polling goes on, a little slower while the phone does not answer.
/// </summary>
public sealed class PhonePuller : IDisposable
{
    /// <summary>Shortest time between the starts of two polls.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(20);

    /// <summary>Time between polls while the phone fails to answer.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromMilliseconds(250);

    private readonly Uri phone;
    private readonly PhyphoxPoll poll;
    private readonly LiveFeed feed;
    private readonly TimeSpan timeout;
    private readonly long maxBytes;
    private readonly HttpClient client;
    private readonly CancellationTokenSource stop = new();
    private bool startPending;
    private Task? loop;
    private long requests;
    private bool disposed;

    /// <summary>
    /// A puller of <paramref name="phone"/> (http://host:port) for <paramref name="poll"/>'s buffers; with
    /// <paramref name="start"/> it first asks the app to start its measurement. Call <see cref="Start"/>.
    /// </summary>
    public PhonePuller(Uri phone, PhyphoxPoll poll, LiveFeed feed, bool start, TimeSpan timeout, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(phone);
        ArgumentNullException.ThrowIfNull(poll);
        ArgumentNullException.ThrowIfNull(feed);
        if (phone.Scheme != Uri.UriSchemeHttp) throw new ArgumentException("The phone's address must be http.", nameof(phone));
        this.phone = phone;
        this.poll = poll;
        this.feed = feed;
        this.timeout = timeout;
        this.maxBytes = maxBytes;
        startPending = start;
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.Zero,
            MaxConnectionsPerServer = 1,
            ConnectTimeout = timeout,
        };
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Requests sent so far.</summary>
    public long Requests => Interlocked.Read(ref requests);

    /// <summary>Starts polling on a thread of its own.</summary>
    public void Start()
    {
        if (loop != null) throw new InvalidOperationException("The puller runs already.");
        loop = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        CancellationToken token = stop.Token;
        while (!token.IsCancellationRequested)
        {
            long began = Stopwatch.GetTimestamp();
            bool starting = startPending;
            string path = starting ? PhyphoxPoll.StartPath : poll.NextPath();
            byte[]? body = await GetAsync(path, token).ConfigureAwait(false);
            if (body != null)
            {
                try
                {
                    if (starting) Started(body);
                    else poll.Take(body, feed);
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or IndexOutOfRangeException)
                {
                    // An answer shaped in a way not foreseen: it is dropped, and the puller goes on.
                    feed.Report(LiveProblem.NoReadings, $"phone {phone.Authority}: an answer could not be read ({e.Message.TrimEnd('.')}: '{LiveFeed.Excerpt(body)}'); asking again.");
                }
            }
            TimeSpan wait = (body == null ? RetryInterval : PollInterval) - Stopwatch.GetElapsedTime(began);
            if (wait > TimeSpan.Zero)
            {
                try
                {
                    await Task.Delay(wait, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private void Started(byte[] body)
    {
        startPending = false;
        switch (PhyphoxPoll.StartResult(body))
        {
            case true:
                feed.Log.Notice($"phone {phone.Authority}: its measurement was started.");
                break;
            case false:
                feed.Log.Warning($"phone {phone.Authority}: the app did not start its measurement (it answered false); start it on the phone.");
                break;
            default:
                feed.Log.Warning($"phone {phone.Authority}: the answer to the start command could not be read ('{LiveFeed.Excerpt(body)}'); start the measurement on the phone if it does not run.");
                break;
        }
    }

    /// <summary>One GET of <paramref name="path"/> on a new connection within the timeout; the body, or null (the failure reported).</summary>
    private async Task<byte[]?> GetAsync(string path, CancellationToken token)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(token);
        cancel.CancelAfter(timeout);
        Interlocked.Increment(ref requests);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(phone, path));
            request.Headers.ConnectionClose = true;
            using HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                feed.Report(LiveProblem.ErrorStatus, $"phone {phone.Authority}: the app answered HTTP {(int)response.StatusCode} ({response.ReasonPhrase}); is remote access on and the address right? Asking again.");
                return null;
            }
            if (response.Content.Headers.ContentLength > maxBytes)
            {
                TooLarge();
                return null;
            }
            byte[]? body = await ReadLimitedAsync(await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false), cancel.Token).ConfigureAwait(false);
            if (body == null)
            {
                TooLarge();
                return null;
            }
            feed.Clear(LiveProblem.NoAnswer);
            feed.Clear(LiveProblem.Unreachable);
            feed.Clear(LiveProblem.ErrorStatus);
            feed.Clear(LiveProblem.TooLarge);
            return body;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return null;
        }
        catch (OperationCanceledException)
        {
            feed.Report(LiveProblem.NoAnswer, $"phone {phone.Authority}: no answer within {timeout.TotalSeconds:0.#} s; asking again.");
            return null;
        }
        catch (HttpRequestException e)
        {
            feed.Report(LiveProblem.Unreachable, $"phone {phone.Authority}: {Describe(e)}; is the app's remote access on, and the phone on this network? Asking again.");
            return null;
        }
        catch (IOException e)
        {
            feed.Report(LiveProblem.Unreachable, $"phone {phone.Authority}: the answer broke off ({e.Message.TrimEnd('.')}); asking again.");
            return null;
        }
    }

    private void TooLarge() =>
        feed.Report(LiveProblem.TooLarge, $"phone {phone.Authority}: an answer was larger than {maxBytes / 1024} KB (the setting PhoneMaxKilobytes) and was dropped; asking again.");

    /// <summary>The whole stream, or null when it holds more than the limit.</summary>
    private async Task<byte[]?> ReadLimitedAsync(Stream stream, CancellationToken token)
    {
        await using (stream.ConfigureAwait(false))
        {
            using var copy = new MemoryStream();
            var buffer = new byte[16384];
            while (true)
            {
                int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0) return copy.ToArray();
                if (copy.Length + n > maxBytes) return null;
                copy.Write(buffer, 0, n);
            }
        }
    }

    private string Describe(HttpRequestException e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is SocketException s)
            {
                return s.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused => "the connection was refused",
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => $"the name '{phone.Host}' is not known",
                    SocketError.NetworkUnreachable or SocketError.HostUnreachable => "it cannot be reached (no route)",
                    SocketError.TimedOut => "connecting timed out",
                    _ => $"connecting failed ({s.SocketErrorCode})",
                };
            }
        }
        return $"the request failed ({e.Message.TrimEnd('.')})";
    }

    /// <summary>Stops polling (waiting at most the timeout and a second for the request under way); a second call does nothing.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        try
        {
            loop?.Wait(timeout + TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
            // The loop ends with the cancellation; nothing else is left to do.
        }
        client.Dispose();
        stop.Dispose();
    }
}
