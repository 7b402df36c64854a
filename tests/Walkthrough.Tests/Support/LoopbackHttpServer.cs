using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Walkthrough.Tests.Support;

/// <summary>
/// A small HTTP server on 127.0.0.1 for tests. It listens on a port the system chooses and keeps it bound until it
/// is disposed, so no other test can take the port between choosing and serving. Each request gets the answer
/// <see cref="Answer"/> gives for its path: a status and a body, or null to never answer (until disposed).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private int requestCount;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> heads = new();

    /// <summary>Starts serving with <paramref name="answer"/>; by default every path answers 200 with an empty body.</summary>
    public LoopbackHttpServer(Func<string, (int Status, string Body)?>? answer = null)
    {
        Answer = answer ?? (_ => (200, ""));
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(ServeAsync);
    }

    /// <summary>The answer for a request path ("/ok"); null keeps the request waiting.</summary>
    public Func<string, (int Status, string Body)?> Answer { get; }

    /// <summary>The bound port.</summary>
    public int Port { get; }

    /// <summary>How many requests have been read.</summary>
    public int RequestCount => requestCount;

    /// <summary>The heads of the requests read so far (the first 1000), request line and header lines.</summary>
    public IReadOnlyCollection<string> Heads => heads;

    /// <summary>The address of a path on this server.</summary>
    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    private async Task ServeAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => ServeOneAsync(client));
        }
    }

    private async Task ServeOneAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string path = await ReadRequestPathAsync(stream);
                Interlocked.Increment(ref requestCount);
                (int Status, string Body)? reply = Answer(path);
                if (reply is not { } r)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                byte[] body = Encoding.UTF8.GetBytes(r.Body);
                string head = $"HTTP/1.1 {r.Status} Status\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
                // The client went away or the test is over.
            }
        }
    }

    /// <summary>Reads the request head (up to 16 KB), keeps it, and returns the path of its first line.</summary>
    private async Task<string> ReadRequestPathAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1024];
        while (head.Length < 16384 && !head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int n = await stream.ReadAsync(buffer, stop.Token);
            if (n == 0) break;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        if (heads.Count < 1000) heads.Enqueue(head.ToString().Split("\r\n\r\n")[0]);
        string[] first = head.ToString().Split("\r\n")[0].Split(' ');
        return first.Length > 1 ? first[1] : "/";
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
