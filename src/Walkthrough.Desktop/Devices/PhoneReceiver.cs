using System.Buffers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Walkthrough.Platform.Devices.Live;

namespace Walkthrough.Desktop.Devices;

/// <summary>
/// A small HTTP receiver for a sensor logger app's HTTP push, on ASP.NET Core's Kestrel: it listens only where it
/// is told, takes only POSTs of JSON (up to a size limit) at <see cref="PathName"/>, keeps at most a bounded number
/// of connections, reads nothing from a request but the sensor values of its body (handed to the
/// <see cref="LiveFeed"/>), and answers at once: 200 for a batch it could read, 400 for one it could not, 404, 405,
/// 413 or 415 for a request it does not take (reported once). It logs nothing of its own; Kestrel's logging is off.
/// </summary>
public sealed class PhoneReceiver : IDisposable
{
    /// <summary>The one path the receiver takes readings at.</summary>
    public const string PathName = "/sensors";

    /// <summary>Default of the largest batch taken, kilobytes (a second of five sensors at 500 Hz is about 400).</summary>
    public const int DefaultMaxKilobytes = 2048;

    /// <summary>Default of the most connections kept open at once.</summary>
    public const int DefaultMaxConnections = 16;

    private readonly WebApplication app;
    private readonly LiveFeed feed;
    private readonly long maxBytes;
    private readonly bool iosSigns;
    private long batches;
    private bool disposed;

    private PhoneReceiver(WebApplication app, LiveFeed feed, long maxBytes, bool iosSigns)
    {
        this.app = app;
        this.feed = feed;
        this.maxBytes = maxBytes;
        this.iosSigns = iosSigns;
    }

    /// <summary>The port listened on (the one chosen when 0 was asked for).</summary>
    public int Port { get; private set; }

    /// <summary>Batches taken so far (readable or not).</summary>
    public long Batches => Interlocked.Read(ref batches);

    /// <summary>
    /// Starts listening at <paramref name="where"/>; readings go to <paramref name="feed"/>. Throws
    /// <see cref="IOException"/> with a plain message when the address cannot be listened on (in use, not this
    /// machine's, not allowed).
    /// </summary>
    public static PhoneReceiver Start(ListenAddress where, LiveFeed feed, long maxBytes = DefaultMaxKilobytes * 1024L, int maxConnections = DefaultMaxConnections, bool iosSigns = false)
    {
        ArgumentNullException.ThrowIfNull(where);
        ArgumentNullException.ThrowIfNull(feed);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConnections, 1);
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = maxBytes;
            k.Limits.MaxConcurrentConnections = maxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = 0;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
            k.Limits.MaxRequestHeaderCount = 50;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(15);
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(5);
            if (where.Address == null) k.ListenAnyIP(where.Port, o => o.Protocols = HttpProtocols.Http1);
            else k.Listen(where.Address, where.Port, o => o.Protocols = HttpProtocols.Http1);
        });
        WebApplication app = builder.Build();
        var receiver = new PhoneReceiver(app, feed, maxBytes, iosSigns);
        app.Run(receiver.HandleAsync);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException or UnauthorizedAccessException)
        {
            ((IDisposable)app).Dispose();
            string at = where.Address == null ? $"port {where.Port} of every local address" : $"{where.Address}:{where.Port}";
            throw new IOException($"the phone receiver cannot listen on {at} ({Inner(e).Message.TrimEnd('.')})", e);
        }
        receiver.Port = where.Port;
        IServerAddressesFeature? addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        foreach (string a in addresses?.Addresses ?? [])
            if (Uri.TryCreate(a.Replace("[::]", "[::1]", StringComparison.Ordinal).Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal), UriKind.Absolute, out Uri? u)) receiver.Port = u.Port;
        return receiver;
    }

    private static Exception Inner(Exception e)
    {
        while (e.InnerException != null && e is not System.Net.Sockets.SocketException) e = e.InnerException;
        return e;
    }

    private async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        if (!string.Equals(request.Path.Value, PathName, StringComparison.Ordinal))
        {
            Refuse(context, StatusCodes.Status404NotFound);
            return;
        }
        if (!HttpMethods.IsPost(request.Method))
        {
            response.Headers.Allow = "POST";
            Refuse(context, StatusCodes.Status405MethodNotAllowed);
            return;
        }
        if (request.ContentType is { } type && !type.Contains("json", StringComparison.OrdinalIgnoreCase))
        {
            Refuse(context, StatusCodes.Status415UnsupportedMediaType);
            return;
        }
        if (request.ContentLength > maxBytes)
        {
            TooLarge(context);
            return;
        }
        Interlocked.Increment(ref batches);
        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(maxBytes + 1, Math.Max(4096, request.ContentLength ?? 65536)));
        try
        {
            int length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxBytes)
                    {
                        TooLarge(context);
                        return;
                    }
                    byte[] larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(maxBytes + 1, 2L * buffer.Length));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                int n = await request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted).ConfigureAwait(false);
                if (n == 0) break;
                length += n;
            }
            if (length > maxBytes)
            {
                TooLarge(context);
                return;
            }
            LiveParse parsed = SensorLoggerPush.Post(feed, buffer.AsMemory(0, length), iosSigns);
            response.StatusCode = parsed.Readable ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest;
            response.ContentLength = 0;
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            TooLarge(context);
        }
        catch (Exception e) when (e is Microsoft.AspNetCore.Http.BadHttpRequestException or OperationCanceledException or IOException)
        {
            // The phone went away or sent a broken request mid-way: nothing of it is used.
            if (!response.HasStarted) response.StatusCode = StatusCodes.Status400BadRequest;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void TooLarge(HttpContext context)
    {
        feed.Report(LiveProblem.TooLarge, $"phone push: a batch larger than {maxBytes / 1024} KB was refused (the setting ListenMaxKilobytes); set a shorter batch period in the app.");
        if (!context.Response.HasStarted)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            context.Response.Headers.Connection = "close";
        }
    }

    private void Refuse(HttpContext context, int status)
    {
        string path = context.Request.Path.Value ?? "";
        string method = context.Request.Method.Length <= 10 ? context.Request.Method : "a";
        feed.Report(LiveProblem.RefusedRequest, $"phone push: a {method} request to '{LiveFeed.Excerpt(System.Text.Encoding.UTF8.GetBytes(path.Length > 80 ? path[..80] : path))}' was refused ({status}); the receiver takes only POSTs of JSON to {PathName}.");
        context.Response.StatusCode = status;
        context.Response.ContentLength = 0;
    }

    /// <summary>Stops listening (waiting at most two seconds for requests under way) and closes every connection; a second call does nothing.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            app.StopAsync(cancel.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            // Requests still under way are cut off.
        }
        ((IDisposable)app).Dispose();
    }
}
