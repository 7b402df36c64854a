namespace Walkthrough.Core.Logging;

/// <summary>Receives every debug log line. Called on the thread that logged (normally the main thread).</summary>
public interface ILogSink
{
    /// <summary>Takes one line, exactly as logged (rich-text markup included).</summary>
    void Write(LogLevel level, string text);

    /// <summary>
    /// Takes one line formatted into a reused buffer (a line written every frame); the span is valid only during
    /// the call. By default it becomes a string; a sink that can take it as it is overrides this, so such a line
    /// costs nothing it does not keep.
    /// </summary>
    void Write(LogLevel level, ReadOnlySpan<char> text) => Write(level, text.ToString());
}
