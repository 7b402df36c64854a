/*
 * Runs the runtime's web requests against local sockets and checks status, text and error for each
 * outcome. xUnit builds a new instance for each test case, so each has its own server and port,
 * released by Dispose. A test starts a request, directly or through WebProbe's sequence, then
 * StepUntil steps frames until it is done, and only then are the results read.
 */
using System.Diagnostics;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Tests.Support;
using WebRequest = Walkthrough.Platform.Web.WebRequest;

namespace Walkthrough.Tests.Services;

public sealed class WebServiceTests : IDisposable
{
    // Bound from construction to disposal, so no other test can take the port in between.
    private readonly LoopbackHttpServer server = new(path => path switch
    {
        "/ok" => (200, "hello"),
        "/slow" => null,
        _ => (404, ""),
    });
    private readonly int port;

    public WebServiceTests() => port = server.Port;

    /// <summary>
    /// Also ends a request to /slow, which the server holds open until it is disposed.
    /// </summary>
    public void Dispose() => server.Dispose();

    /// <summary>Waits for the answer inside a timed sequence, as the connectivity check does.</summary>
    public sealed class WebProbe : Component
    {
        public string Url = "";
        public bool Finished;
        public string? Error;
        public string? Text;

        /// <summary>
        /// An iterator, so nothing is sent until the sequence runs it; Url must be set by then.
        /// </summary>
        public IEnumerator<Wait> Check()
        {
            WebRequest request = Runtime.Web.Get(Url);
            yield return Wait.For(request);
            Error = request.Error;
            Text = request.Text;
            // Set last, because the test reads Error once it sees this flag.
            Finished = true;
        }
    }

    /// <summary>
    /// Steps one frame at a time, pausing 5 ms so the network gets real time to answer. The 20
    /// second limit is wall-clock time, not game time, and turns a hang into a failed assertion.
    /// </summary>
    private static void StepUntil(TestRuntime t, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            t.Run(1);
            Thread.Sleep(5);
        }
        Assert.True(done(), "the request never finished");
    }

    [Fact]
    public void Get_Success_NoErrorStatus200AndText()
    {
        var t = new TestRuntime();

        WebRequest request = t.Runtime.Web.Get($"http://127.0.0.1:{port}/ok");
        StepUntil(t, () => request.IsDone);

        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("hello", request.Text);
    }

    [Fact]
    public void Get_NotFound_ErrorNamesTheStatus()
    {
        var t = new TestRuntime();

        WebRequest request = t.Runtime.Web.Get($"http://127.0.0.1:{port}/missing");
        StepUntil(t, () => request.IsDone);

        Assert.Equal(404, request.StatusCode);
        Assert.NotNull(request.Error);
        Assert.Contains("404", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Get_RefusedPort_ErrorSaysRefused()
    {
        var t = new TestRuntime();
        using var closed = new RefusingPort();

        WebRequest request = t.Runtime.Web.Get(closed.Url);
        StepUntil(t, () => request.IsDone);

        // No response ever arrived, so there is no HTTP status to report and the code is 0.
        Assert.Equal(0, request.StatusCode);
        Assert.NotNull(request.Error);
        Assert.Contains("refused", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Get_NoAnswerWithinTimeout_ErrorSaysTimedOut()
    {
        var t = new TestRuntime();
        // The server never answers /slow, so the timeout has to end this request; 0.3 s is far
        // inside StepUntil's 20 s limit.
        t.Runtime.Web.TimeoutSeconds = 0.3f;

        WebRequest request = t.Runtime.Web.Get($"http://127.0.0.1:{port}/slow");
        StepUntil(t, () => request.IsDone);

        Assert.NotNull(request.Error);
        Assert.Contains("timed out", request.Error, StringComparison.Ordinal);
        Assert.Null(request.Text);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public void Get_NotAnHttpAddress_DoneAtOnceWithError(string url)
    {
        var t = new TestRuntime();

        WebRequest request = t.Runtime.Web.Get(url);

        // Checked without stepping a frame: Get itself must return a finished request.
        Assert.True(request.IsDone);
        Assert.NotNull(request.Error);
    }

    [Theory]
    [InlineData("/ok", null)]
    [InlineData("/missing", "404")]
    public void WaitFor_InsideASequence_ResumesWhenTheRequestIsDone(string path, string? errorFragment)
    {
        var t = new TestRuntime();
        WebProbe probe = t.Runtime.NewScene().CreateObject("Checker").AddComponent<WebProbe>();
        probe.Url = $"http://127.0.0.1:{port}{path}";

        probe.StartSequence(probe.Check());
        StepUntil(t, () => probe.Finished);

        // A null fragment marks the case that must succeed; for /missing the error must contain
        // 404.
        if (errorFragment == null) Assert.Null(probe.Error);
        else Assert.Contains(errorFragment, probe.Error!, StringComparison.Ordinal);
    }

    [Fact]
    public void TimeoutSeconds_DefaultsToTen_RejectsNonPositive()
    {
        var t = new TestRuntime();

        Assert.Equal(10f, t.Runtime.Web.TimeoutSeconds);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Runtime.Web.TimeoutSeconds = 0f);
    }
}
