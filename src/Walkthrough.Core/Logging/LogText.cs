using System.Globalization;

namespace Walkthrough.Core.Logging;

/// <summary>
/// Text from files made printable for a log line: control characters (NUL, escape, carriage return, …) shown as
/// escapes (<c>\0</c>, <c>\x1B</c>, <c>\r</c>), so that a name read from a file can neither break a line in two nor
/// steer the terminal.
/// </summary>
public static class LogText
{
    /// <summary><paramref name="text"/> with every control character escaped, line breaks too; the same string when it has none.</summary>
    public static string Escape(string text) => EscapeText(text, keepLineBreaks: false);

    /// <summary>
    /// <paramref name="text"/> with every control character but the line feed escaped (a message that spans lines on
    /// purpose, such as a stack trace, keeps them); the same string when it has none.
    /// </summary>
    public static string EscapeKeepingLines(string text) => EscapeText(text, keepLineBreaks: true);

    /// <summary>Whether <paramref name="text"/> holds a character <see cref="Escape"/> would escape (line feeds aside when <paramref name="keepLineBreaks"/>).</summary>
    public static bool NeedsEscape(ReadOnlySpan<char> text, bool keepLineBreaks)
    {
        foreach (char c in text)
            if (IsEscaped(c, keepLineBreaks)) return true;
        return false;
    }

    private static string EscapeText(string text, bool keepLineBreaks)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!NeedsEscape(text, keepLineBreaks)) return text;
        int length = 0;
        foreach (char c in text) length += IsEscaped(c, keepLineBreaks) ? EscapeOf(c).Length : 1;
        return string.Create(length, (text, keepLineBreaks), static (span, state) =>
        {
            int at = 0;
            foreach (char c in state.text)
            {
                if (!IsEscaped(c, state.keepLineBreaks))
                {
                    span[at++] = c;
                    continue;
                }
                string escape = EscapeOf(c);
                escape.AsSpan().CopyTo(span[at..]);
                at += escape.Length;
            }
        });
    }

    private static string EscapeOf(char c) => c switch
    {
        '\0' => "\\0",
        '\t' => "\\t",
        '\n' => "\\n",
        '\r' => "\\r",
        _ => "\\x" + ((int)c).ToString(c < 0x100 ? "X2" : "X4", CultureInfo.InvariantCulture),
    };

    /// <summary>C0 and C1 control characters and DEL; the line feed only when line breaks are not kept.</summary>
    private static bool IsEscaped(char c, bool keepLineBreaks) =>
        (c < 0x20 && !(keepLineBreaks && c == '\n')) || c is >= '\x7F' and <= '\x9F' || c is '\u2028' or '\u2029';
}
