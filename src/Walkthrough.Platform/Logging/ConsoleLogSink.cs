namespace Walkthrough.Platform.Logging;

/// <summary>Writes lines to standard error (warnings and errors) and standard output; markup becomes colours on a terminal and is stripped otherwise.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool colours;
    private readonly object gate = new();

    /// <summary>A console sink; colours are used when asked, or by default on a terminal without NO_COLOR set.</summary>
    public ConsoleLogSink(bool? useColours = null)
    {
        colours = useColours ?? (!Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") == null);
    }

    /// <summary>Lowest level written; lines below it are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    /// <summary>Writes the line with a level prefix, unless it is below <see cref="MinimumLevel"/>.</summary>
    public void Write(LogLevel level, string text)
    {
        if (level < MinimumLevel) return;
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        string body = colours ? RichText.ToAnsi(text) : RichText.Strip(text);
        lock (gate)
        {
            TextWriter w = level == LogLevel.Information ? Console.Out : Console.Error;
            w.WriteLine(prefix + body);
        }
    }
}
