namespace Walkthrough.Platform.Logging;

/// <summary>Receives every debug log line. Called on the thread that logged (normally the main thread).</summary>
public interface ILogSink
{
    /// <summary>Takes one line, exactly as logged (rich-text markup included).</summary>
    void Write(LogLevel level, string text);
}
