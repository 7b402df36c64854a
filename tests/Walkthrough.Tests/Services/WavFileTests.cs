/*
 * Feeds WavFile broken and non-finite input and checks what it reports. Apart from the empty case,
 * the files start as 16-bit output of WavFile.Write16 and are then patched or cut at fixed
 * offsets, so the tests rely on that writer putting the format chunk at 12 and the samples at 44.
 * Malformed supplies the cases that must give false and a reason, while FloatWav builds the 32-bit
 * float files for the other two tests.
 */
using System.Buffers.Binary;
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Platform;
using Walkthrough.Platform.Audio;

namespace Walkthrough.Tests.Services;

/// <summary>The WAV reader on malformed files: a reason, never an exception; non-finite samples silenced.</summary>
public sealed class WavFileTests
{
    private static byte[] Valid() => WavFile.Write16(new float[] { 0f, 0.5f, -0.5f, 0.25f }, 8000, 1);

    public static TheoryData<string, byte[]> Malformed()
    {
        var data = new TheoryData<string, byte[]>();
        // Sizes at the edges of 32-bit arithmetic: 0x7FFFFFFF is the largest int, 0x80000000 turns
        // negative when cast to int and 0xFFFFFFFF becomes -1, so an offset sum can wrap or step
        // backwards.
        foreach (uint size in new[] { 0xFFFFFFFFu, 0xFFFFFFFEu, 0x7FFFFFFFu, 0x80000000u })
        {
            // An unknown chunk before the format chunk claims nearly 4 GB.
            byte[] file = Valid();
            var withJunk = new byte[file.Length + 8];
            file.AsSpan(0, 12).CopyTo(withJunk);
            "junk"u8.CopyTo(withJunk.AsSpan(12));
            BinaryPrimitives.WriteUInt32LittleEndian(withJunk.AsSpan(16), size);
            // The rest moves from 12 to 20, past the 4-byte id and 4-byte size, so an intact
            // format chunk still follows.
            file.AsSpan(12).CopyTo(withJunk.AsSpan(20));
            data.Add($"junk chunk of {size:X8} bytes", withJunk);

            byte[] bigFormat = Valid();
            BinaryPrimitives.WriteUInt32LittleEndian(bigFormat.AsSpan(16), size);
            data.Add($"format chunk of {size:X8} bytes", bigFormat);
        }
        byte[] noChannels = Valid();
        BinaryPrimitives.WriteUInt16LittleEndian(noChannels.AsSpan(22), 0);
        data.Add("no channels", noChannels);
        data.Add("header only", Valid()[..12]);
        // The format chunk's body starts at 20, so only 10 of its bytes remain.
        data.Add("cut in the format chunk", Valid()[..30]);
        data.Add("empty", []);
        return data;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void TryRead_Malformed_FalseWithAReason(string what, byte[] file)
    {
        bool ok = WavFile.TryRead(file, out _, out _, out _, out string error);
        Assert.False(ok, what);
        Assert.NotEmpty(error);
    }

    private static byte[] FloatWav(params float[] samples)
    {
        // Two 16-bit zeros take the 4 bytes of one float: four samples become eight values, a
        // 16-byte data area to overwrite.
        byte[] file = WavFile.Write16(new float[samples.Length * 2], 8000, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(20), 3);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(34), 32);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(40), (uint)(samples.Length * 4));
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(file.AsSpan(44 + i * 4), samples[i]);
        return file;
    }

    [Fact]
    public void TryRead_FloatWithNonFiniteSamples_SilencedAndCounted()
    {
        byte[] file = FloatWav(0.5f, float.NaN, float.PositiveInfinity, -0.25f);
        Assert.True(WavFile.TryRead(file, out float[] samples, out _, out _, out int silenced, out _));
        Assert.Equal(new[] { 0.5f, 0f, 0f, -0.25f }, samples);
        Assert.Equal(2, silenced);
    }

    [Fact]
    public void LoadClip_FloatWithNonFiniteSamples_OneWarning()
    {
        string root = Path.Combine(Path.GetTempPath(), "walkthrough-wav-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllBytes(Path.Combine(root, "bad.wav"), FloatWav(float.NaN, 0.1f, float.NaN));
            var log = new MemoryLogSink();
            var runtime = new Runtime(new RuntimeOptions { AssetsDirectory = root, LogSinks = { log } }.AddPlatform());
            runtime.Audio.LoadClip("bad.wav");
            runtime.Audio.LoadClip("bad.wav");
            // The 2 counts the NaNs in the file, not the loads: loading twice must still log one
            // such line.
            Assert.Single(log.Lines, l => l.Contains("bad.wav") && l.Contains("2 samples are not finite"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
