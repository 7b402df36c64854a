namespace Walkthrough.Core.Logging;

/// <summary>
/// Writes lines to standard error (warnings and errors) and standard output (information and notices); markup becomes colours on a terminal
/// and is stripped otherwise. A line that repeats one of the last few (numbers aside) is written once, and again
/// with its running count at the 10th, 100th, 1000th… time, so a line logged every frame does not flood the console.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool colours;
    private readonly TextWriter? output;
    private readonly TextWriter? errors;
    private readonly object gate = new();
    private readonly RepeatedLines repeats = new();

    /// <summary>A console sink; colours are used when asked, or by default on a terminal without NO_COLOR set.</summary>
    public ConsoleLogSink(bool? useColours = null)
    {
        colours = useColours ?? (!Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") == null);
    }

    /// <summary>A sink that writes information lines and notices to <paramref name="output"/> and warnings and errors to <paramref name="errors"/> instead of the process's console.</summary>
    public ConsoleLogSink(TextWriter output, TextWriter errors, bool useColours = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        this.output = output;
        this.errors = errors;
        colours = useColours;
    }

    /// <summary>Lowest level written; lines below it are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    /// <summary>Writes the line with a level prefix, unless it is below <see cref="MinimumLevel"/>.</summary>
    public void Write(LogLevel level, string text) => Write(level, text.AsSpan());

    /// <summary>As <see cref="Write(LogLevel, string)"/>; a repeat that is not shown costs nothing.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        if (level < MinimumLevel) return;
        lock (gate)
        {
            int count = repeats.Take(level, text, out _);
            if (count > 1 && !RepeatedLines.IsMilestone(count)) return;
            string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
#pragma warning disable RS0030 // this sink is where the log meets the process console
            TextWriter w = level < LogLevel.Warning ? output ?? Console.Out : errors ?? Console.Error;
#pragma warning restore RS0030
            w.Write(prefix);
            // Text from files may carry control characters: shown escaped, so a line is one line and cannot steer the terminal.
            // Plain text (no markup, nothing to escape: a line logged every frame) is written as it is, without a copy.
            if (text.Contains('<') || LogText.NeedsEscape(text, keepLineBreaks: true))
            {
                string line = LogText.EscapeKeepingLines(text.ToString());
                w.Write(colours ? RichText.ToAnsi(line) : RichText.Strip(line));
            }
            else w.Write(text);
            if (count > 1)
            {
                Span<char> digits = stackalloc char[12];
                count.TryFormat(digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
                w.Write(" (repeated, ");
                w.Write(digits[..written]);
                w.Write(" times so far)");
            }
            w.WriteLine();
        }
    }
}
