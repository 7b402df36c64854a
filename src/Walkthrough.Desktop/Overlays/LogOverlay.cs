using Raylib_cs;
using Walkthrough.Core.Logging;

namespace Walkthrough.Desktop.Overlays;

/// <summary>
/// The log overlay (`): the latest log lines, markup stripped, coloured by level, at the bottom of each view's text
/// area. A line that repeats a recent one (numbers aside) replaces it with a running count instead of taking a
/// new row. Lines may arrive from any thread.
/// </summary>
public sealed class LogOverlay : ILogSink
{
    private const int Kept = 14;
    private const int MaxChars = 160;

    // One buffer per kept line, reused: some components write a line every frame.
    private readonly (NativeText Text, LogLevel Level)[] lines = CreateLines();
    // Each kept row's text as logged (markup included), for matching repeats; reused buffers.
    private readonly char[][] sources = CreateSources();
    private readonly int[] sourceLengths = new int[Kept];
    private readonly RepeatedLines repeats = new();
    private readonly char[] scratch = new char[MaxChars + 3];
    private readonly object gate = new();
    private int count, head;

    public bool Visible { get; set; }

    /// <summary>Keeps the line's first row, markup stripped, cut to 160 characters.</summary>
    public void Write(LogLevel level, string text) => Write(level, text.AsSpan());

    /// <summary>As <see cref="Write(LogLevel, string)"/>; a line without markup costs no allocation.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        ReadOnlySpan<char> plain = text.Contains('<') ? RichText.Strip(text.ToString()) : text;
        lock (gate)
        {
            int repeat = repeats.Take(level, text, out _);
            int at = repeat > 1 ? RowOf(level, text) : -1;
            if (at < 0) at = head;
            // The first row, and " ..." when more rows follow; when that is longer than 160 characters, its first 160 and "...".
            ReadOnlySpan<char> row = plain, more = "";
            int nl = row.IndexOf('\n');
            if (nl >= 0)
            {
                row = row[..nl];
                more = " ...";
            }
            int length = Put(row, 0, MaxChars);
            length = Put(more, length, MaxChars);
            if (row.Length + more.Length > MaxChars) length = Put("...", length, scratch.Length);
            lines[at].Text.Clear().Append(scratch.AsSpan(0, length));
            if (repeat > 1) lines[at].Text.Append("  (x").Append(repeat).Append(")");
            lines[at].Level = level;
            if (sources[at].Length < text.Length) sources[at] = new char[Math.Max(text.Length, 2 * sources[at].Length)];
            text.CopyTo(sources[at]);
            sourceLengths[at] = text.Length;
            if (at != head) return;
            head = (head + 1) % Kept;
            if (count < Kept) count++;
        }
    }

    /// <summary>The kept row holding a line of the same kind, or -1.</summary>
    private int RowOf(LogLevel level, ReadOnlySpan<char> text)
    {
        for (int i = 0; i < count; i++)
        {
            int r = (head - 1 - i + Kept) % Kept;
            if (lines[r].Level == level && RepeatedLines.SameShape(sources[r].AsSpan(0, sourceLengths[r]), text)) return r;
        }
        return -1;
    }

    private static char[][] CreateSources()
    {
        var sources = new char[Kept][];
        for (int i = 0; i < Kept; i++) sources[i] = new char[64];
        return sources;
    }

    /// <summary>Copies as much of <paramref name="part"/> into the scratch row at <paramref name="at"/> as fits below <paramref name="limit"/>; returns the new length.</summary>
    private int Put(ReadOnlySpan<char> part, int at, int limit)
    {
        int n = Math.Min(part.Length, limit - at);
        part[..n].CopyTo(scratch.AsSpan(at));
        return at + n;
    }

    /// <summary>The kept lines' buffers, each with room for the longest row at the most UTF-8 bytes per character and a repeat count.</summary>
    private static (NativeText, LogLevel)[] CreateLines()
    {
        var kept = new (NativeText, LogLevel)[Kept];
        for (int i = 0; i < Kept; i++) kept[i] = (new NativeText(System.Text.Encoding.UTF8.GetMaxByteCount(MaxChars + 3) + 24), LogLevel.Information);
        return kept;
    }

    /// <summary>Draws the kept lines at the bottom of the text area, each cut to its width.</summary>
    public void Draw(in TextSafeArea area)
    {
        if (!Visible) return;
        int size = area.FontPixels(TextSafeArea.MinimumFontSize);
        int step = size + (int)area.Pixels(4f);
        int pad = (int)area.Pixels(6f);
        lock (gate)
        {
            int shown = Math.Min(count, Math.Max(1, (int)((area.Height - 2 * pad) / step)));
            int top = (int)area.Bottom - pad - Math.Max(shown, 1) * step;
            Raylib.DrawRectangle((int)area.X, top - pad, (int)area.Width, (int)area.Bottom - top + pad, new Raylib_cs.Color(0, 0, 0, 180));
            for (int i = 0; i < shown; i++)
            {
                (NativeText text, LogLevel level) = lines[(head - shown + i + Kept) % Kept];
                Raylib_cs.Color c = level switch
                {
                    LogLevel.Error => new Raylib_cs.Color(255, 110, 100, 255),
                    LogLevel.Warning => new Raylib_cs.Color(255, 210, 90, 255),
                    _ => new Raylib_cs.Color(225, 225, 225, 255),
                };
                text.DrawFitting((int)area.X + pad, top + i * step, size, c, (int)area.Width - 2 * pad);
            }
        }
    }
}
