using Walkthrough.Core;

namespace Walkthrough.Platform.Web;

/// <summary>
/// One GET request in flight or finished. It runs on a worker thread; its results are published together when
/// <see cref="IsDone"/> turns true, so read them only after that (a timed sequence waits with <c>Wait.For(request)</c>).
/// </summary>
public sealed class WebRequest : IWaitable
{
    private volatile bool isDone;

    internal WebRequest(string url) => Url = url;

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>True once the request has finished, successfully or not.</summary>
    public bool IsDone => isDone;

    /// <summary>Null on success; otherwise what went wrong (a non-success status, an unknown host, a refused connection, a timeout…).</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code of the answer; 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body of the answer as text, or null when no answer came.</summary>
    public string? Text { get; private set; }

    internal void Finish(int statusCode, string? text, string? error)
    {
        StatusCode = statusCode;
        Text = text;
        Error = error;
        isDone = true;
    }

    /// <inheritdoc/>
    public override string ToString() => IsDone ? $"GET {Url}: {Error ?? "ok"}" : $"GET {Url}: running";
}
