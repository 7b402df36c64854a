/*
 * Strips log markup or translates it to ANSI terminal codes, with one shared pattern deciding for
 * both what counts as a tag.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.RegularExpressions;

namespace Walkthrough.Core.Logging;

/// <summary>The rich-text markup of log lines (&lt;color=yellow&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=n&gt;): stripped or turned into terminal colours.</summary>
public static partial class RichText
{
    /// <summary>
    /// Matches only these four names, in any case, with an optional value up to the next '&gt;';
    /// other text in angle brackets stays.
    /// </summary>
    [GeneratedRegex("</?(color|b|i|size)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex Tag();

    /// <summary>The text without markup.</summary>
    public static string Strip(string text) => text.Contains('<') ? Tag().Replace(text, "") : text;

    /// <summary>The text with markup turned into ANSI escape sequences.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "runs when the console sink writes a line with markup; a line repeated every frame is counted, not written again")]
    public static string ToAnsi(string text)
    {
        if (!text.Contains('<')) return text;
        var sb = new StringBuilder(text.Length + 16);
        int last = 0;
        foreach (Match m in Tag().Matches(text))
        {
            sb.Append(text, last, m.Index - last);
            last = m.Index + m.Length;
            // Lower-cased because the pattern ignores case but the comparisons below do not; a
            // size tag fits no branch and vanishes.
            string tag = m.Value.ToLowerInvariant();
            // Drops the seven characters through '=' and the final '>', then any quotes, so a
            // quoted "Red" arrives as red.
            if (tag.StartsWith("<color=", StringComparison.Ordinal)) sb.Append(AnsiColor(tag[7..^1].Trim('"')));
            else if (tag == "<b>") sb.Append("\u001b[1m");
            else if (tag == "<i>") sb.Append("\u001b[3m");
            else if (tag == "</color>") sb.Append("\u001b[39m");
            else if (tag == "</b>") sb.Append("\u001b[22m");
            else if (tag == "</i>") sb.Append("\u001b[23m");
        }
        sb.Append(text, last, text.Length - last);
        // Ends all styling, so an unclosed tag cannot colour later terminal output.
        sb.Append("\u001b[0m");
        return sb.ToString();
    }

    /// <summary>
    /// Unknown names and hex values give the default foreground, as a closing colour tag does.
    /// </summary>
    private static string AnsiColor(string name) => name switch
    {
        "red" => "\u001b[31m",
        "green" or "lime" => "\u001b[32m",
        "yellow" or "orange" => "\u001b[33m",
        "blue" => "\u001b[34m",
        "magenta" or "purple" => "\u001b[35m",
        "cyan" or "aqua" => "\u001b[36m",
        "white" => "\u001b[37m",
        "grey" or "gray" or "black" => "\u001b[90m",
        _ => "\u001b[39m",
    };
}
