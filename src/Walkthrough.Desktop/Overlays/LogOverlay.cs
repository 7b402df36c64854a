using Raylib_cs;
using Walkthrough.Platform.Logging;

namespace Walkthrough.Desktop.Overlays;

/// <summary>The log overlay (`): the latest log lines, markup stripped, coloured by level. Lines may arrive from any thread.</summary>
public sealed class LogOverlay : ILogSink
{
    private const int Kept = 14;
    private readonly (NativeText Text, LogLevel Level)[] lines = new (NativeText, LogLevel)[Kept];
    private readonly object gate = new();
    private int count, head;

    public bool Visible { get; set; }

    public void Write(LogLevel level, string text)
    {
        string plain = RichText.Strip(text);
        int nl = plain.IndexOf('\n');
        if (nl >= 0) plain = plain[..nl] + " ...";
        if (plain.Length > 160) plain = plain[..160] + "...";
        var native = new NativeText(plain);
        lock (gate)
        {
            lines[head] = (native, level);
            head = (head + 1) % Kept;
            if (count < Kept) count++;
        }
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
