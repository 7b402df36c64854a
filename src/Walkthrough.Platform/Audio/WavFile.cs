/*
 * Turns WAV bytes into interleaved float samples and back, working purely on memory with no state
 * kept between calls. The shorter TryRead forwards to the longer one and drops the count of
 * silenced samples. That one walks the chunks, remembers what the format chunk declares, and hands
 * the first data chunk after it to Decode, which checks the declared values and converts the
 * samples. Write16 is independent of the reader and emits a fixed 44-byte header followed by the
 * samples.
 */
using System.Buffers.Binary;

namespace Walkthrough.Platform.Audio;

/// <summary>Reads RIFF WAVE files (PCM 8, 16, 24 or 32 bit, or 32-bit float) into float samples, and writes 16-bit PCM.</summary>
public static class WavFile
{
    /// <summary>Decodes a WAV file's bytes. On failure returns false with a reason in <paramref name="error"/>.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out float[] samples, out int sampleRate, out int channels, out string error) =>
        TryRead(data, out samples, out sampleRate, out channels, out _, out error);

    /// <summary>
    /// Decodes a WAV file's bytes; samples that are not finite numbers (float files) are silenced and counted in
    /// <paramref name="silenced"/>. Every malformed file gives false with a reason in <paramref name="error"/>; it never throws.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out float[] samples, out int sampleRate, out int channels, out int silenced, out string error)
    {
        // Outputs start empty, but a failure after the format chunk was read leaves sampleRate and
        // channels as the file declared them, so callers must go by the return value.
        samples = Array.Empty<float>();
        silenced = 0;
        sampleRate = 0;
        channels = 0;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return false;
        }
        int format = 0, bits = 0;
        bool haveFormat = false;
        // Chunk sizes come from the file: positions are long so a size near 4 GB cannot wrap them around.
        long pos = 12;
        // A tail shorter than the 8-byte chunk header ends the walk. The condition also keeps pos
        // within int range for the casts below.
        while (pos + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice((int)pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice((int)pos + 4, 4));
            int body = (int)pos + 8;
            // A chunk that claims more bytes than the file holds is cut to what is there, so a
            // truncated recording still decodes up to its end.
            int available = (int)Math.Min(size, (long)(data.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                // The bit depth, the last field read from the basic layout, ends at byte 16.
                if (available < 16)
                {
                    error = "its format chunk is too short";
                    return false;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // 0xFFFE marks the extensible layout, where the actual encoding code is at offset
                // 24; reading it needs 26 bytes.
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    error = "its data comes before its format chunk";
                    return false;
                }
                return Decode(data.Slice(body, available), format, bits, channels, sampleRate, out samples, out silenced, out error);
            }
            // Chunks are padded to even length: a body at 20 with size 5 puts the next header at
            // 26.
            pos = body + (long)size + (size & 1);
        }
        error = haveFormat ? "it has no data chunk" : "it has no format chunk";
        return false;
    }

    private static bool Decode(ReadOnlySpan<byte> pcm, int format, int bits, int channels, int sampleRate, out float[] samples, out int silenced, out string error)
    {
        samples = Array.Empty<float>();
        silenced = 0;
        // A rate above int.MaxValue turned negative when cast, so the lower bound rejects it too.
        if (channels is < 1 or > 8 || sampleRate is < 1000 or > 384000)
        {
            error = $"{channels} channels at {sampleRate} Hz is not a playable format";
            return false;
        }
        bool pcmInt = format == 1 && bits is 8 or 16 or 24 or 32;
        bool pcmFloat = format == 3 && bits == 32;
        if (!pcmInt && !pcmFloat)
        {
            error = $"its encoding (format {format}, {bits} bits) is not PCM or 32-bit float";
            return false;
        }
        int bytes = bits / 8;
        // Integer division drops a partial last frame: 11 bytes of 16-bit stereo give 5 samples,
        // then 2 frames, so 4 samples are kept.
        int count = pcm.Length / bytes / channels * channels;
        if (count == 0)
        {
            error = "its data chunk holds no samples";
            return false;
        }
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> s = pcm.Slice(i * bytes, bytes);
            // 8-bit samples are unsigned with silence at 128, so 0 becomes -1. The 24-bit case
            // shifts left then right by 8 to extend the sign: bytes FF FF FF become -1, not
            // 16777215.
            result[i] = pcmFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
            if (!float.IsFinite(result[i]))
            {
                result[i] = 0f;
                silenced++;
            }
        }
        samples = result;
        error = "";
        return true;
    }

    /// <summary>Encodes interleaved float samples (clipped to [-1, 1]) as a 16-bit PCM WAV file.</summary>
    public static byte[] Write16(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        int dataBytes = samples.Length * 2;
        var file = new byte[44 + dataBytes];
        Span<byte> f = file;
        "RIFF"u8.CopyTo(f);
        // The RIFF size leaves out its own tag and size field, hence 36 rather than 44.
        BinaryPrimitives.WriteUInt32LittleEndian(f[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(f[8..]);
        "fmt "u8.CopyTo(f[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(f[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(f[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(f[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(f[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(f[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(f[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(f[34..], 16);
        "data"u8.CopyTo(f[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(f[40..], (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps the scaled value within short: 1 gives 32767 and -1 gives
            // -32767. TryRead divides by 32768, so full scale reads back slightly below 1.
            float s = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(f[(44 + i * 2)..], (short)MathF.Round(s * 32767f));
        }
        return file;
    }
}
