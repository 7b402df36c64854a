using Raylib_cs;
using Walkthrough.Platform.Logging;

namespace Walkthrough.Desktop.Overlays;

/// <summary>The log overlay (`): the latest log lines, markup stripped, coloured by level. Lines may arrive from any thread.</summary>
public sealed class LogOverlay : ILogSink
{
    private const int Kept = 14;
    private const int MaxChars = 160;

    // One buffer per kept line, reused: some components write a line every frame.
    private readonly (NativeText Text, LogLevel Level)[] lines = CreateLines();
    private readonly char[] scratch = new char[MaxChars + 3];
    private readonly object gate = new();
    private int count, head;

    public bool Visible { get; set; }

    /// <summary>Keeps the line's first row, markup stripped, cut to 160 characters.</summary>
    public void Write(LogLevel level, string text)
    {
        string plain = RichText.Strip(text);
        lock (gate)
        {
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
            lines[head].Text.Clear().Append(scratch.AsSpan(0, length));
            lines[head].Level = level;
            head = (head + 1) % Kept;
            if (count < Kept) count++;
        }
    }

    /// <summary>Copies as much of <paramref name="part"/> into the scratch row at <paramref name="at"/> as fits below <paramref name="limit"/>; returns the new length.</summary>
    private int Put(ReadOnlySpan<char> part, int at, int limit)
    {
        int n = Math.Min(part.Length, limit - at);
        part[..n].CopyTo(scratch.AsSpan(at));
        return at + n;
    }

    /// <summary>The kept lines' buffers, each with room for the longest row at the most UTF-8 bytes per character.</summary>
    private static (NativeText, LogLevel)[] CreateLines()
    {
        var kept = new (NativeText, LogLevel)[Kept];
        for (int i = 0; i < Kept; i++) kept[i] = (new NativeText(System.Text.Encoding.UTF8.GetMaxByteCount(MaxChars + 3) + 1), LogLevel.Information);
        return kept;
    }

    /// <summary>Draws the kept lines at the bottom of the screen.</summary>
    public void Draw(int screenWidth, int screenHeight)
    {
        if (!Visible) return;
        const int size = 16, step = 19;
        lock (gate)
        {
            int top = screenHeight - 12 - Math.Max(count, 1) * step;
            Raylib.DrawRectangle(0, top - 8, screenWidth, screenHeight - top + 8, new Raylib_cs.Color(0, 0, 0, 180));
            for (int i = 0; i < count; i++)
            {
                (NativeText text, LogLevel level) = lines[(head - count + i + Kept) % Kept];
                Raylib_cs.Color c = level switch
                {
                    LogLevel.Error => new Raylib_cs.Color(255, 110, 100, 255),
                    LogLevel.Warning => new Raylib_cs.Color(255, 210, 90, 255),
                    _ => new Raylib_cs.Color(225, 225, 225, 255),
                };
                text.Draw(10, top + i * step, size, c);
            }
        }
    }
}
