using System.Buffers.Binary;

namespace Walkthrough.Platform.Audio;

/// <summary>Reads the length, rate and channels of an Ogg Vorbis file from its headers and last page, without decoding it.</summary>
internal static class OggVorbisInfo
{
    /// <summary>Length in seconds, rate in Hz and channels of an Ogg Vorbis file; false with a reason for anything else.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out float length, out int sampleRate, out int channels, out string error)
    {
        length = 0f;
        sampleRate = 0;
        channels = 0;
        // First page: "OggS", header of 27 bytes, segment table, then the identification packet "\x01vorbis".
        if (data.Length < 28 + 30 || !data[..4].SequenceEqual("OggS"u8))
        {
            error = "not an Ogg file";
            return false;
        }
        int segments = data[26];
        int packet = 27 + segments;
        if (data.Length < packet + 16 || data[packet] != 1 || !data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            error = "not an Ogg Vorbis file";
            return false;
        }
        channels = data[packet + 11];
        sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(packet + 12, 4));
        if (channels < 1 || sampleRate < 1)
        {
            error = "its Vorbis header gives no channels or rate";
            return false;
        }
        // The granule position of the last page is the number of sample frames in the stream.
        long granule = -1;
        for (int i = data.Length - 27; i >= 0; i--)
        {
            if (data[i] != (byte)'O' || !data.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(i + 6, 8));
            if (granule >= 0) break;
        }
        if (granule <= 0)
        {
            error = "its length cannot be read from its last page";
            return false;
        }
        length = (float)((double)granule / sampleRate);
        error = "";
        return true;
    }
}
