/*
 * Exercises the phone receiver with real HTTP and raw TCP traffic over IPv4 loopback. xUnit builds
 * a new instance for each test case, so the log, feed, receiver and port are fresh each time and
 * counts of log lines or readings start at zero. A request goes out through SendAsync or a
 * hand-written socket, the receiver answers it, and readings it accepts are counted from the feed
 * by Taken. Refusals are checked by their status code and by the lines that reach the in-memory
 * log. Dispose shuts the receiver down, which frees the port.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Walkthrough.Core.Logging;
using Walkthrough.Desktop.Devices;
using Walkthrough.Platform.Devices.Live;
using Walkthrough.Tests.Devices.Live;

namespace Walkthrough.Tests.Desktop.Live;

/// <summary>The phone receiver over loopback: what it takes, what it refuses and how, and where it listens.</summary>
public sealed class PhoneReceiverTests : IDisposable
{
    private readonly MemoryLogSink log = new();
    private readonly LiveFeed feed;
    private readonly PhoneReceiver receiver;
    /// <summary>
    /// The timeout turns a receiver that never answers into a failed test after ten seconds instead
    /// of a run that hangs.
    /// </summary>
    private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(10) };

    public PhoneReceiverTests()
    {
        // The sink has to be in the options before the feed and receiver are made, because the
        // tests read what those two log through this runtime's log.
        var runtime = new Walkthrough.Core.Runtime(new Walkthrough.Core.RuntimeOptions { LogSinks = { log } });
        feed = new LiveFeed(runtime.Log);
        // Port 0 lets the system pick a free port, so tests running side by side do not collide;
        // the port chosen is read back from receiver.Port. The limits are small so that a test can
        // pass them cheaply: 65,536 bytes and four connections.
        receiver = PhoneReceiver.Start(new ListenAddress(IPAddress.Loopback, 0), feed, maxBytes: 64 * 1024, maxConnections: 4);
    }

    private string Url(string path = PhoneReceiver.PathName) => $"http://127.0.0.1:{receiver.Port}{path}";

    /// <summary>
    /// A null body sends no content at all, so the request then carries no Content-Type and
    /// contentType is ignored.
    /// </summary>
    private async Task<HttpStatusCode> SendAsync(HttpMethod method, string path, string? body, string contentType = "application/json")
    {
        using var request = new HttpRequestMessage(method, Url(path));
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, contentType);
        using HttpResponseMessage response = await client.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// The buffer is as long as the feed's capacity, so its size cannot cut the count short.
    /// </summary>
    private int Taken()
    {
        var into = new LiveSample[feed.Capacity];
        return feed.Take(into);
    }

    [Fact]
    public async Task Post_SampleWalkBatch_200AndEveryReadingReachesTheFeed()
    {
        PhoneData data = PhoneData.FromRecording(PhoneData.SampleWalk());
        // The expected 51 readings for 0.5, and 11 for 0.1 in the refusal test, both fit a hundred
        // readings per unit of time plus the one at the start.
        HttpStatusCode status = await SendAsync(HttpMethod.Post, PhoneReceiver.PathName, data.PushBatch(-1, 0.5, 1));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(51, Taken());
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each row gives method, path, body, content type, expected status and a piece of the expected
    /// log line. The oversized body is 71,680 bytes against a limit of 65,536. The last two rows
    /// expect 200: the batch itself is well formed and only its reading is turned down, once for
    /// the text NaN and once for 1e12.
    /// </summary>
    public static TheoryData<string, string, string?, string, HttpStatusCode, string> Refused => new()
    {
        { "GET", PhoneReceiver.PathName, null, "application/json", HttpStatusCode.MethodNotAllowed, "a GET request to '/sensors' was refused (405)" },
        { "PUT", PhoneReceiver.PathName, "{}", "application/json", HttpStatusCode.MethodNotAllowed, "a PUT request to '/sensors' was refused (405)" },
        { "POST", "/admin", "{\"payload\":[]}", "application/json", HttpStatusCode.NotFound, "a POST request to '/admin' was refused (404)" },
        { "POST", "/sensors/../etc/passwd", "{}", "application/json", HttpStatusCode.NotFound, "was refused (404)" },
        { "POST", PhoneReceiver.PathName, "payload=1", "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType, "was refused (415)" },
        { "POST", PhoneReceiver.PathName, new string('x', 70 * 1024), "application/json", HttpStatusCode.RequestEntityTooLarge, "a batch larger than 64 KB was refused" },
        { "POST", PhoneReceiver.PathName, "<html>no</html>", "application/json", HttpStatusCode.BadRequest, "a batch that is not JSON was refused ('<html>no</html>')" },
        { "POST", PhoneReceiver.PathName, "{\"hello\": 1}", "application/json", HttpStatusCode.BadRequest, "without a \"payload\" list" },
        { "POST", PhoneReceiver.PathName, "{\"payload\":[{\"name\":\"gravity\",\"time\":1700000000000000000,\"values\":{\"x\":\"NaN\",\"y\":1,\"z\":0}}]}", "application/json", HttpStatusCode.OK, "not a number, infinite or beyond" },
        { "POST", PhoneReceiver.PathName, "{\"payload\":[{\"name\":\"gravity\",\"time\":1700000000000000000,\"values\":{\"x\":1e12,\"y\":1,\"z\":0}}]}", "application/json", HttpStatusCode.OK, "not a number, infinite or beyond" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Request_NotASensorBatch_RefusedWithOneLineHoweverOften(string method, string path, string? body, string type, HttpStatusCode expected, string line)
    {
        // The same request is sent three times to show that repeats get the same status but add no
        // further log line.
        for (int i = 0; i < 3; i++)
            Assert.Equal(expected, await SendAsync(new HttpMethod(method), path, body, type));
        Assert.Equal(1, log.Lines.Count(l => l.Contains(line, StringComparison.Ordinal)));
        // The count above allows for other, different lines; this one rules them out.
        Assert.Single(log.Lines);
        // This matters most for the rows answered with 200, where the status alone does not show
        // that the reading was dropped.
        Assert.Equal(0, Taken());
        // A log line may quote the body, so the bound makes sure that a 70 KB body is not copied
        // into the log.
        Assert.All(log.Lines, l => Assert.True(l.Length < 300, l));
        // A good batch is still taken afterwards.
        Assert.Equal(HttpStatusCode.OK, await SendAsync(HttpMethod.Post, PhoneReceiver.PathName, PhoneData.FromRecording(PhoneData.SampleWalk()).PushBatch(-1, 0.1, 1)));
        Assert.Equal(11, Taken());
    }

    [Fact]
    public async Task BodyOverTheLimitWithoutLength_RefusedAndTheConnectionClosed()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, receiver.Port);
        NetworkStream stream = tcp.GetStream();
        // HttpClient would state a length for a string body, so the request is written by hand.
        // With chunked encoding there is no Content-Length, and the receiver can only find the
        // body too large while reading it.
        string head = $"POST {PhoneReceiver.PathName} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        // A chunk is its size in hexadecimal, here 4000 for 16,384, then the data, each ended by
        // CRLF. Four chunks reach the limit exactly and the fifth passes it; eight make 131,072
        // bytes. The closing zero-length chunk is never sent, so the reply must come before the
        // body has ended.
        var chunk = Encoding.ASCII.GetBytes($"{16384:X}\r\n{new string('x', 16384)}\r\n");
        try
        {
            for (int i = 0; i < 8; i++) await stream.WriteAsync(chunk);
        }
        catch (IOException)
        {
            // The receiver may close the connection before the whole body is sent.
        }
        var reply = new byte[256];
        // One read is expected to bring the status line, which is all that is checked; the wait is
        // bounded in case no reply comes.
        int n = await stream.ReadAsync(reply).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 413", Encoding.ASCII.GetString(reply, 0, n));
        Assert.Contains(log.Lines, l => l.Contains("larger than 64 KB", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Connections_BeyondTheLimitAreNotServed()
    {
        var held = new List<TcpClient>();
        try
        {
            // Four idle connections, with no request sent on them, use up the whole maxConnections
            // of 4.
            for (int i = 0; i < 4; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, receiver.Port);
                held.Add(c);
            }
            // Kestrel counts a connection once it has taken it; give it a moment to take the four.
            await Task.Delay(300);
            using var extra = new TcpClient();
            await extra.ConnectAsync(IPAddress.Loopback, receiver.Port);
            NetworkStream s = extra.GetStream();
            // The length 14 is that of {"payload":[]}; the braces are doubled only because the
            // string is interpolated. The request is a valid one, so only the connection limit can
            // keep it from being answered.
            byte[] request = Encoding.ASCII.GetBytes($"POST {PhoneReceiver.PathName} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 14\r\n\r\n{{\"payload\":[]}}");
            int read;
            try
            {
                await s.WriteAsync(request);
                read = await s.ReadAsync(new byte[64]).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            }
            catch (IOException)
            {
                // A connection that is reset counts the same as one closed quietly, where the read
                // returns 0. A receiver that keeps the connection open without answering fails the
                // test through the timeout.
                read = 0;
            }
            Assert.Equal(0, read);
        }
        finally
        {
            foreach (TcpClient c in held) c.Dispose();
        }
        // Once they are gone, the receiver serves again.
        await Task.Delay(300);
        // The client needs a connection of its own, so this succeeds only if the held ones have
        // given up their places. An empty payload list is still a valid batch.
        Assert.Equal(HttpStatusCode.OK, await SendAsync(HttpMethod.Post, PhoneReceiver.PathName, "{\"payload\":[]}"));
    }

    [Fact]
    public async Task ListensOnlyWhereAsked_TheOtherLoopbackRefuses()
    {
        // On a system without IPv6 the test passes without checking anything.
        if (!Socket.OSSupportsIPv6) return;
        using var v6 = new TcpClient(AddressFamily.InterNetworkV6);
        await Assert.ThrowsAsync<SocketException>(async () => await v6.ConnectAsync(IPAddress.IPv6Loopback, receiver.Port));
    }

    [Fact]
    public void PortInUse_OnePlainError()
    {
        // The fixture's own receiver already holds this port, so a second start on it must fail.
        var e = Assert.Throws<IOException>(() => PhoneReceiver.Start(new ListenAddress(IPAddress.Loopback, receiver.Port), feed));
        Assert.Contains($"cannot listen on 127.0.0.1:{receiver.Port}", e.Message);
    }

    public void Dispose()
    {
        // The client goes first, so its pooled connections are closed before the receiver stops.
        client.Dispose();
        receiver.Dispose();
    }
}
