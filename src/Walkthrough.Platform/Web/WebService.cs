using System.Net;
using System.Net.Sockets;
using Walkthrough.Core;

namespace Walkthrough.Platform.Web;

/// <summary>
/// Web requests of one runtime: plain GETs with a timeout, run on worker threads and awaited by polling
/// (<see cref="WebRequest.IsDone"/>, or <c>Wait.For</c> in a timed sequence). Failures are not logged here: each
/// request carries its error text to the caller, who reports it.
/// </summary>
public sealed class WebService : RuntimeModule
{
    private readonly Lazy<HttpClient> client = new(CreateClient);
    private float timeoutSeconds = 10f;

    /// <summary>Seconds a request may take before it fails with a timeout (a setting; 10 by default).</summary>
    public float TimeoutSeconds
    {
        get => timeoutSeconds;
        set => timeoutSeconds = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The timeout must be a positive number of seconds.");
    }

    /// <summary>The address the connectivity check asks for (a setting).</summary>
    public string CheckAddress { get; set; } = "https://www.example.com/";

    /// <summary>Starts a GET of the address. An address that is not absolute http or https fails at once with an error text.</summary>
    public WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(0, null, $"'{url}' is not an http or https address");
            return request;
        }
        TimeSpan timeout = TimeSpan.FromSeconds(timeoutSeconds);
        _ = Task.Run(() => RunAsync(request, uri, timeout));
        return request;
    }

    private async Task RunAsync(WebRequest request, Uri uri, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using HttpResponseMessage response = await client.Value.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            string? error = response.IsSuccessStatusCode ? null : $"HTTP {code} ({response.ReasonPhrase}) from {uri.Host}";
            request.Finish(code, text, error);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            request.Finish(0, null, $"no answer from {uri.Host} within {timeout.TotalSeconds:0.###} s (timed out)");
        }
        catch (HttpRequestException e)
        {
            request.Finish((int?)e.StatusCode ?? 0, null, Describe(e, uri));
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must finish, or a sequence waiting for it would wait forever.
            request.Finish(0, null, $"GET {uri.Host} failed: {e.Message}");
        }
    }

    private static string Describe(HttpRequestException e, Uri uri)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is SocketException s)
            {
                return s.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => $"the host name '{uri.Host}' could not be resolved (DNS failure)",
                    SocketError.ConnectionRefused => $"the connection to {uri.Host}:{uri.Port} was refused",
                    SocketError.NetworkUnreachable or SocketError.HostUnreachable => $"{uri.Host} cannot be reached (no network route)",
                    SocketError.TimedOut => $"connecting to {uri.Host}:{uri.Port} timed out",
                    _ => $"connecting to {uri.Host}:{uri.Port} failed: {s.SocketErrorCode}",
                };
            }
        }
        if (e.HttpRequestError == HttpRequestError.NameResolutionError) return $"the host name '{uri.Host}' could not be resolved (DNS failure)";
        if (e.HttpRequestError == HttpRequestError.ConnectionError) return $"the connection to {uri.Host}:{uri.Port} failed: {e.Message}";
        return $"GET {uri.Host} failed: {e.Message}";
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        return new HttpClient(handler)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = 16 * 1024 * 1024,
        };
    }
}
