namespace Walkthrough.Platform.Devices;

/// <summary>
/// A read-only view of a stream that refuses to deliver more than a number of bytes: a recording (or an archive
/// entry that expands far beyond its packed size) larger than the limit is refused instead of filling memory.
/// </summary>
internal sealed class LimitedReadStream(Stream inner, long limit, string file) : Stream
{
    private long read;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => read; set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n = inner.Read(buffer);
        read += n;
        if (read > limit) throw TooLarge(file, limit);
        return n;
    }

    /// <summary>The error for a recording of more than <paramref name="limit"/> bytes.</summary>
    public static RecordingFormatException TooLarge(string file, long limit) =>
        new(file, 0, $"it holds more than {limit / (1024 * 1024)} MB, the most a recording may hold (the setting RecordingMaxMegabytes); it was not read.");

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
