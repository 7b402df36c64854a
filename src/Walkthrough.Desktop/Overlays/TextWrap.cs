using System.Diagnostics.CodeAnalysis;

namespace Walkthrough.Desktop.Overlays;

/// <summary>Breaks text into lines no wider than a width: at spaces where it can, inside a word only when the word alone is too wide.</summary>
public static class TextWrap
{
    /// <summary>Adds the lines of <paramref name="text"/> (its own line breaks kept) that fit in <paramref name="maxWidth"/> as measured by <paramref name="measure"/>.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "text is wrapped again only when it, its width or its size changes (WrappedText keeps the lines)")]
    public static void Wrap(string text, float maxWidth, Func<string, int> measure, List<string> into)
    {
        foreach (string paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (string word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth || candidate.Length == 0)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) into.Add(line);
                line = word;
                // A word wider than the whole width is cut where it must be.
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    int fit = line.Length - 1;
                    while (fit > 1 && measure(line[..fit]) > maxWidth) fit--;
                    into.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            into.Add(line);
        }
    }
}
