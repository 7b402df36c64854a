using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Desktop.Overlays;
using Walkthrough.Platform;

namespace Walkthrough.Bench;

/// <summary>One information line written to a log with two sinks, and to the window's log overlay.</summary>
public static class LogBench
{
    private sealed class NullSink : ILogSink
    {
        public void Write(LogLevel level, string text) { }
    }

    public static void Line()
    {
        var runtime = new Runtime(new RuntimeOptions().AddPlatform());
        runtime.Log.AddSink(new NullSink());
        runtime.Log.AddSink(new NullSink());
        Log log = runtime.Log;
        FrameBench.Measure("log-line-two-sinks", () => log.Info("time : 12.5"));

        // The window's log overlay keeps the latest lines for drawing.
        var overlay = new LogOverlay();
        FrameBench.Measure("log-line-overlay", () => overlay.Write(LogLevel.Information, "time : 12.5"));
    }
}
