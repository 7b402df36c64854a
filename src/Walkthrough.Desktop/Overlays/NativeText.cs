using System.Text;
using System.Text.Unicode;
using Raylib_cs;

namespace Walkthrough.Desktop.Overlays;

/// <summary>
/// A reusable zero-terminated UTF-8 buffer for Raylib's text calls, so per-frame text (numbers,
/// labels) is drawn without making a new native string each frame.
/// </summary>
public sealed unsafe class NativeText
{
    private readonly byte[] bytes;
    private int length;

    public NativeText(int capacity = 256) => bytes = new byte[capacity];

    /// <summary>A buffer holding fixed text.</summary>
    public NativeText(string text) : this(Encoding.UTF8.GetByteCount(text) + 1) => Append(text);

    public int Length => length;

    public NativeText Clear()
    {
        length = 0;
        bytes[0] = 0;
        return this;
    }

    /// <summary>Appends text as UTF-8; when the buffer is full it is cut after the last whole character that fits.</summary>
    public NativeText Append(string text) => Append(text.AsSpan());

    /// <summary>Appends text as UTF-8; when the buffer is full it is cut after the last whole character that fits.</summary>
    public NativeText Append(ReadOnlySpan<char> text)
    {
        int room = bytes.Length - 1 - length;
        if (room <= 0) return this;
        Utf8.FromUtf16(text, bytes.AsSpan(length, room), out _, out int written);
        length += written;
        bytes[length] = 0;
        return this;
    }

    /// <summary>Appends a number with a format such as "F1".</summary>
    public NativeText Append(float value, string format)
    {
        if (value.TryFormat(bytes.AsSpan(length, bytes.Length - 1 - length), out int written, format, System.Globalization.CultureInfo.InvariantCulture)) length += written;
        bytes[length] = 0;
        return this;
    }

    public NativeText Append(int value)
    {
        if (value.TryFormat(bytes.AsSpan(length, bytes.Length - 1 - length), out int written, default, System.Globalization.CultureInfo.InvariantCulture)) length += written;
        bytes[length] = 0;
        return this;
    }

    /// <summary>The text held.</summary>
    public override string ToString() => Encoding.UTF8.GetString(bytes, 0, length);

    /// <summary>Draws the text with the default font at a pixel position.</summary>
    public void Draw(int x, int y, int size, Raylib_cs.Color color)
    {
        fixed (byte* p = bytes) Raylib.DrawText((sbyte*)p, x, y, size, color);
    }

    /// <summary>Draws as much of the text from its start as fits in <paramref name="maxWidth"/> pixels (whole characters).</summary>
    public void DrawFitting(int x, int y, int size, Raylib_cs.Color color, int maxWidth)
    {
        if (Measure(size) <= maxWidth)
        {
            Draw(x, y, size, color);
            return;
        }
        int lo = 0, hi = length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (PrefixWidth(mid, size) <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        // Back to the start of a character, so the cut never splits one.
        while (lo > 0 && lo < length && (bytes[lo] & 0xC0) == 0x80) lo--;
        byte kept = bytes[lo];
        bytes[lo] = 0;
        Draw(x, y, size, color);
        bytes[lo] = kept;
    }

    private int PrefixWidth(int byteCount, int size)
    {
        byte kept = bytes[byteCount];
        bytes[byteCount] = 0;
        int w = Measure(size);
        bytes[byteCount] = kept;
        return w;
    }

    /// <summary>Width of the text in pixels at a font size.</summary>
    public int Measure(int size)
    {
        fixed (byte* p = bytes) return Raylib.MeasureText((sbyte*)p, size);
    }
}
