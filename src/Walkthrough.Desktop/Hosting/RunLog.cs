using Walkthrough.Core.Logging;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// Where a run's log lines go: the console (notices, warnings and errors; every line with --verbose) and the run's
/// log file (every line). Lines are held until the run starts (<see cref="Start"/>): then the log file is opened and
/// named on the console's first line, and the lines held so far follow. A run refused before it starts (a bad value)
/// makes no log file: its held lines go to the console when it ends.
/// </summary>
public sealed class RunLog : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly ConsoleLogSink console;
    private readonly bool verbose;
    private readonly List<(LogLevel Level, string Text)> held = new();
    private FileLogSink? file;
    private bool started, disposed;

    /// <param name="verbose">Whether the console shows every line, not only notices, warnings and errors.</param>
    /// <param name="console">The console sink to write to; the process console's when null.</param>
    public RunLog(bool verbose, ConsoleLogSink? console = null)
    {
        this.verbose = verbose;
        this.console = console ?? new ConsoleLogSink();
        this.console.MinimumLevel = verbose ? LogLevel.Information : LogLevel.Notice;
    }

    /// <summary>This run's log file, once the run has started with one.</summary>
    public string? FilePath => file?.Path;

    /// <inheritdoc/>
    public void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            if (!started)
            {
                held.Add((level, text));
                return;
            }
        }
        console.Write(level, text);
        file?.Write(level, text);
    }

    /// <inheritdoc/>
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        lock (gate)
        {
            if (!started)
            {
                held.Add((level, text.ToString()));
                return;
            }
        }
        console.Write(level, text);
        file?.Write(level, text);
    }

    /// <summary>
    /// The run starts: opens its log file in <paramref name="folder"/>, names it (or says why there is none) first, then
    /// writes the lines held so far.
    /// </summary>
    public void Start(string? folder)
    {
        file = LogFiles.Open(folder, out string? problem);
        string first = file == null ? $"No log file: {problem}; the log shows on the console only."
            : verbose ? $"Log file: {file.Path}"
            : $"Log file: {file.Path} (every line; here only notices, warnings and errors, --verbose for all)";
        (LogLevel Level, string Text)[] earlier;
        lock (gate)
        {
            earlier = held.ToArray();
            held.Clear();
            started = true;
        }
        Write(file == null ? LogLevel.Warning : LogLevel.Notice, first);
        foreach ((LogLevel level, string text) in earlier)
        {
            console.Write(level, text);
            file?.Write(level, text);
        }
    }

    /// <summary>Closes the log file; a run that never started writes its held lines to the console.</summary>
    public void Dispose()
    {
        (LogLevel Level, string Text)[] earlier;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            earlier = held.ToArray();
            held.Clear();
        }
        foreach ((LogLevel level, string text) in earlier) console.Write(level, text);
        file?.Dispose();
    }
}
