namespace Walkthrough.Core.Logging;

/// <summary>
/// Tells a sink whether a line repeats one of the last few it took: the same level and the same text once every
/// run of digits is taken as one number ("time : 14.98" repeats "time : 14.96"), within half a second of the
/// last time. A line written every frame then shows once with a running count instead of burying every other
/// line, while the same message a while later (a second screenshot) shows again. Not thread-safe: the sink locks.
/// </summary>
public sealed class RepeatedLines
{
    private const int Remembered = 8;
    private const long RepeatWithinMs = 500;
    private readonly Func<long> clockMs;
    private readonly long[] lastSeen = new long[Remembered];
    // Each remembered kind's latest text, in a buffer that grows to the longest text seen and is then reused.
    private readonly char[][] texts = CreateTexts();
    private readonly int[] lengths = new int[Remembered];
    private readonly LogLevel[] levels = new LogLevel[Remembered];
    private readonly int[] counts = new int[Remembered];
    private int next;

    /// <param name="clockMs">Milliseconds of a steady clock; by default the system's tick count.</param>
    public RepeatedLines(Func<long>? clockMs = null) => this.clockMs = clockMs ?? (() => Environment.TickCount64);

    /// <summary>
    /// Takes a line; returns how many times its kind has now been seen in a row of remembered lines (1 for a new
    /// one) and, in <paramref name="slot"/>, the place (0 to 7) that kind is remembered at.
    /// </summary>
    public int Take(LogLevel level, ReadOnlySpan<char> text, out int slot)
    {
        long now = clockMs();
        for (int i = 0; i < Remembered; i++)
        {
            if (counts[i] == 0 || levels[i] != level || !SameShape(texts[i].AsSpan(0, lengths[i]), text)) continue;
            Keep(i, text);
            slot = i;
            bool recent = now - lastSeen[i] <= RepeatWithinMs;
            lastSeen[i] = now;
            counts[i] = recent ? counts[i] + 1 : 1;
            return counts[i];
        }
        slot = next;
        Keep(next, text);
        levels[next] = level;
        counts[next] = 1;
        lastSeen[next] = now;
        next = (next + 1) % Remembered;
        return 1;
    }

    private void Keep(int slot, ReadOnlySpan<char> text)
    {
        if (texts[slot].Length < text.Length) texts[slot] = new char[Math.Max(text.Length, 2 * texts[slot].Length)];
        text.CopyTo(texts[slot]);
        lengths[slot] = text.Length;
    }

    private static char[][] CreateTexts()
    {
        var texts = new char[Remembered][];
        for (int i = 0; i < Remembered; i++) texts[i] = new char[64];
        return texts;
    }

    /// <summary>Whether a count is one a sink shows again on a console: 10, 100, 1000 and so on.</summary>
    public static bool IsMilestone(int count)
    {
        if (count < 10) return false;
        while (count % 10 == 0) count /= 10;
        return count == 1;
    }

    /// <summary>Whether two texts are equal once every run of digits (with its decimal points) counts as one number.</summary>
    public static bool SameShape(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            bool da = char.IsAsciiDigit(a[i]), db = char.IsAsciiDigit(b[j]);
            if (da != db) return false;
            if (da)
            {
                i = SkipNumber(a, i);
                j = SkipNumber(b, j);
                continue;
            }
            if (a[i] != b[j]) return false;
            i++;
            j++;
        }
        return i == a.Length && j == b.Length;
    }

    private static int SkipNumber(ReadOnlySpan<char> s, int i)
    {
        while (i < s.Length && (char.IsAsciiDigit(s[i]) || (s[i] is '.' or ',' && i + 1 < s.Length && char.IsAsciiDigit(s[i + 1])))) i++;
        return i;
    }
}
