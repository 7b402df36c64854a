using System.Globalization;

namespace Walkthrough.Core.Logging;

/// <summary>
/// Writes every line to a file, each with the time of day and its level ("14:03:07.512 warning: …"), markup stripped.
/// Lines are buffered and reach the file at least once a second, at once from a warning up, and when the sink is
/// disposed. A file that reaches <see cref="MaxBytes"/> gets one last line saying so and no more. Safe to write
/// from any thread; a line written every frame allocates nothing.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Default size limit of one log file: 64 MiB.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    private const long FlushEveryMs = 1000;
    private readonly object gate = new();
    private readonly StreamWriter writer;
    private readonly char[] stamp = new char[32];
    private long written;
    private long lastFlush;
    private bool full, disposed;

    /// <summary>Creates (or replaces) the file at <paramref name="path"/>; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be written.</summary>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        Path = path;
        MaxBytes = maxBytes;
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false), 64 * 1024);
        lastFlush = Environment.TickCount64;
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    /// <summary>The most the file may hold, bytes (about: characters as written).</summary>
    public long MaxBytes { get; }

    /// <inheritdoc/>
    public void Write(LogLevel level, string text) => Write(level, text.AsSpan());

    /// <inheritdoc/>
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        ReadOnlySpan<char> plain = text.Contains('<') ? RichText.Strip(text.ToString()) : text;
        lock (gate)
        {
            if (disposed || full) return;
            string name = level switch { LogLevel.Notice => "notice", LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
            if (written + plain.Length + 40 > MaxBytes)
            {
                full = true;
                writer.WriteLine($"(the log file reached its limit of {MaxBytes / (1024 * 1024)} MiB; later lines are not written to it)");
                writer.Flush();
                return;
            }
            DateTime.Now.TryFormat(stamp, out int n, "HH:mm:ss.fff", CultureInfo.InvariantCulture);
            writer.Write(stamp.AsSpan(0, n));
            writer.Write(' ');
            writer.Write(name);
            writer.Write(": ");
            writer.Write(plain);
            writer.WriteLine();
            written += n + name.Length + plain.Length + 4;
            long now = Environment.TickCount64;
            if (level < LogLevel.Warning && now - lastFlush < FlushEveryMs) return;
            writer.Flush();
            lastFlush = now;
        }
    }

    /// <summary>Writes what is buffered and closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            writer.Dispose();
        }
    }
}
