namespace Walkthrough.Platform.Logging;

/// <summary>Receives every debug log line. Called on the thread that logged (normally the main thread).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}
