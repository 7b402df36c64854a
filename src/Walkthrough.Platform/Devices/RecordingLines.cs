using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Walkthrough.Platform.Devices;

/// <summary>
/// Reads a recording's text a line (or a ';'-separated sample) at a time from a stream, so no reader holds the
/// whole file: a line longer than <see cref="MaxLineLength"/> characters is refused, naming the file and line.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "a recording is read whole when it is opened, before it plays")]
internal sealed class RecordingLines : IDisposable
{
    /// <summary>Longest line (or sample) read, characters.</summary>
    public const int MaxLineLength = 1 << 16;

    private readonly TextReader reader;
    private readonly StringBuilder text = new();
    private readonly char[] buffer = new char[8192];
    private int position;
    private int filled;
    private bool atLineStart = true;

    public RecordingLines(string file, Stream stream)
    {
        File = file;
        reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, bufferSize: 16384);
    }

    /// <summary>The file (or archive entry) being read.</summary>
    public string File { get; }

    /// <summary>The 1-based line of the text read last (0 before the first).</summary>
    public int Line { get; private set; }

    /// <summary>Reads the next line without its line end; false at the end of the text.</summary>
    public bool TryReadLine(out string line) => TryReadUntil('\n', out line);

    /// <summary>Reads the next line that holds more than white space; false at the end of the text.</summary>
    public bool TryReadNonEmptyLine(out string line)
    {
        while (TryReadLine(out line))
            if (line.Trim().Length > 0) return true;
        return false;
    }

    /// <summary>
    /// Reads up to the next <paramref name="stop"/> character or line end, whichever comes first; false at the end
    /// of the text. <see cref="Line"/> is then the line the text was on.
    /// </summary>
    public bool TryReadUntil(char stop, out string value)
    {
        int c = Next();
        if (c < 0)
        {
            value = "";
            return false;
        }
        if (atLineStart)
        {
            Line++;
            atLineStart = false;
        }
        text.Clear();
        while (c >= 0 && c != '\n' && c != '\r' && c != stop)
        {
            if (text.Length >= MaxLineLength)
                throw new RecordingFormatException(File, Line, $"the line is longer than {MaxLineLength} characters; this is not a recording this program reads.");
            text.Append((char)c);
            c = Next();
        }
        if (c == '\r')
        {
            if (Peek() == '\n') Next();
            atLineStart = true;
        }
        else if (c == '\n')
        {
            atLineStart = true;
        }
        value = text.ToString();
        return true;
    }

    /// <summary>The first line holding more than white space, cut after <paramref name="maxLength"/> characters; "" when there is none.</summary>
    public string FirstLinePrefix(int maxLength)
    {
        text.Clear();
        for (int c = Next(); c >= 0; c = Next())
        {
            if (c is '\n' or '\r')
            {
                if (text.ToString().Trim().Length > 0) break;
                text.Clear();
                continue;
            }
            text.Append((char)c);
            if (text.Length >= maxLength) break;
        }
        return text.ToString();
    }

    private int Next()
    {
        if (position == filled && !Fill()) return -1;
        return buffer[position++];
    }

    private int Peek()
    {
        if (position == filled && !Fill()) return -1;
        return buffer[position];
    }

    private bool Fill()
    {
        filled = reader.Read(buffer, 0, buffer.Length);
        position = 0;
        return filled > 0;
    }

    public void Dispose() => reader.Dispose();
}
