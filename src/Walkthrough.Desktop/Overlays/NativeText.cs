using System.Text;
using Raylib_cs;

namespace Walkthrough.Desktop.Overlays;

/// <summary>
/// A reusable zero-terminated UTF-8 buffer for Raylib's text calls, so per-frame text (numbers,
/// labels) is drawn without making a new native string each frame.
/// </summary>
public sealed unsafe class NativeText
{
    private byte[] bytes;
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

    /// <summary>Appends text (cut off when the buffer is full).</summary>
    public NativeText Append(string text)
    {
        int room = bytes.Length - 1 - length;
        if (room <= 0) return this;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= room) length += Encoding.UTF8.GetBytes(text, bytes.AsSpan(length));
        else
        {
            foreach (char ch in text)
            {
                if (length >= bytes.Length - 1) break;
                bytes[length++] = ch < 128 ? (byte)ch : (byte)'?';
            }
        }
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

    /// <summary>Draws the text with the default font at a pixel position.</summary>
    public void Draw(int x, int y, int size, Raylib_cs.Color color)
    {
        fixed (byte* p = bytes) Raylib.DrawText((sbyte*)p, x, y, size, color);
    }

    /// <summary>Width of the text in pixels at a font size.</summary>
    public int Measure(int size)
    {
        fixed (byte* p = bytes) return Raylib.MeasureText((sbyte*)p, size);
    }
}
