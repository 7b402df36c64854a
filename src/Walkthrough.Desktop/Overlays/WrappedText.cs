using System.Diagnostics.CodeAnalysis;
using Raylib_cs;

namespace Walkthrough.Desktop.Overlays;

/// <summary>A text broken into lines for a width and font size, broken again only when the text, width or size changes.</summary>
public sealed class WrappedText
{
    private readonly List<NativeText> lines = new();
    private readonly List<string> scratch = new();
    private string source = "";
    private int width = -1, size = -1;

    /// <summary>The lines of the last <see cref="Set"/>.</summary>
    public IReadOnlyList<NativeText> Lines => lines;

    /// <summary>Width of the widest line, pixels.</summary>
    public int Widest { get; private set; }

    /// <summary>The font size of the last <see cref="Set"/> or <see cref="SetFitting"/>, pixels.</summary>
    public int FontSize => size;

    private int askedSize = -1, askedMinimum = -1;

    /// <summary>
    /// As <see cref="Set"/>, at the largest size from <paramref name="fontSize"/> down to <paramref name="minimumSize"/>
    /// at which every word fits the width, so a title breaks between its words, never inside one; a word too wide
    /// even at the minimum is still cut. Worked out again only when the text, width or sizes change.
    /// </summary>
    public WrappedText SetFitting(string text, int maxWidth, int fontSize, int minimumSize)
    {
        if (text == source && maxWidth == width && fontSize == askedSize && minimumSize == askedMinimum) return this;
        askedSize = fontSize;
        askedMinimum = minimumSize;
        source = "";
        return Set(text, maxWidth, Fitting(text, maxWidth, fontSize, minimumSize));
    }

    // Apart from the check above: the lambda's captured locals are made where their method starts, every call.
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "worked out again only when the text, the width or the sizes change")]
    private static int Fitting(string text, int maxWidth, int fontSize, int minimumSize)
    {
        int fitted = fontSize;
        string[] words = text.Split(' ', '\n');
        while (fitted > minimumSize && Array.Exists(words, w => Raylib.MeasureText(w, fitted) > maxWidth)) fitted--;
        return fitted;
    }

    /// <summary>Breaks <paramref name="text"/> into lines of at most <paramref name="maxWidth"/> pixels at <paramref name="fontSize"/>, unless that is what it holds already.</summary>
    public WrappedText Set(string text, int maxWidth, int fontSize)
    {
        if (ReferenceEquals(text, source) && maxWidth == width && fontSize == size) return this;
        if (text == source && maxWidth == width && fontSize == size)
        {
            source = text;
            return this;
        }
        source = text;
        width = maxWidth;
        size = fontSize;
        Wrap(text, maxWidth, fontSize);
        return this;
    }

    // Apart from Set's checks: the lambda's captured size is made where its method starts, every call, and Set runs
    // every frame for every text shown.
    private void Wrap(string text, int maxWidth, int fontSize)
    {
        scratch.Clear();
        TextWrap.Wrap(text, maxWidth, s => Raylib.MeasureText(s, fontSize), scratch);
        lines.Clear();
        Widest = 0;
        foreach (string l in scratch)
        {
            var native = new NativeText(l);
            lines.Add(native);
            Widest = Math.Max(Widest, native.Measure(fontSize));
        }
    }

    /// <summary>Draws the lines from a top-left corner, <paramref name="step"/> pixels apart.</summary>
    public void Draw(float x, float y, float step, Raylib_cs.Color color)
    {
        for (int i = 0; i < lines.Count; i++) lines[i].Draw((int)x, (int)(y + i * step), size, color);
    }
}
