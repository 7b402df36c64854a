/*
 * Feeds the sound code WAV files damaged at random but repeatably. Wav builds a valid file and
 * Mutate spoils it; one test hands the bytes straight to WavFile.TryRead, the other writes them to
 * a temporary folder and loads them through a runtime's audio service. The draws from one seeded
 * Random decide each file in turn, so an added, removed or reordered draw changes all the files
 * after it.
 */
using System.Buffers.Binary;
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Platform;
using Walkthrough.Platform.Audio;
using Xunit.Abstractions;

namespace Walkthrough.Tests.Robustness;

/// <summary>
/// Seeded damage to WAV files: the reader gives samples that are all numbers or "not a WAV" with a reason, never an
/// exception; a sound asset that is damaged plays as a silent clip with one warning.
/// </summary>
public sealed class SoundFuzzTests(ITestOutputHelper output)
{
    private const int Seed = 16_018;
    private const int Mutations = 2_000;
    /// <summary>
    /// Edge values for 32-bit sizes: tiny ones, both sides of the sign bit, and ones that wrap when
    /// an offset is added, as 0xFFFFFFF0 + 16 gives 0 in 32 bits.
    /// </summary>
    private static readonly uint[] sizes = [0, 1, 2, 15, 16, 0x7FFFFFFF, 0x80000000, 0xFFFFFFF0, 0xFFFFFFFE, 0xFFFFFFFF];

    /// <summary>
    /// Returns a sine wave of 200 samples with one or two channels: 16-bit in two cases of three,
    /// otherwise rewritten as 32-bit float.
    /// </summary>
    private static byte[] Wav(Random random)
    {
        var samples = new float[200];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.3f) * 0.5f;
        byte[] file = WavFile.Write16(samples, 8000, 1 + random.Next(2));
        if (random.Next(3) != 0) return file;
        // As 32-bit float, with room for NaN and infinities to be written in.
        var f = new byte[44 + samples.Length * 4];
        file.AsSpan(0, 44).CopyTo(f);
        // Patches the copied 44-byte header: format tag 3 means float, then 32 bits per sample,
        // then a data size of 200 * 4 = 800 bytes.
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(20), 3);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(34), 32);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(40), (uint)(samples.Length * 4));
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(f.AsSpan(44 + i * 4), samples[i]);
        return f;
    }

    private static byte[] Mutate(Random random, byte[] file)
    {
        var b = new List<byte>(file);
        int edits = 1 + random.Next(4);
        // A cut at position 0 empties the list, and the next edit would then index into nothing,
        // so the loop stops there.
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = random.Next(b.Count);
            switch (random.Next(6))
            {
                case 0: b[at] = (byte)random.Next(256); break;
                case 1: b.RemoveRange(at, b.Count - at); break;
                case 2:
                    // A chunk size (or a format field) overwritten with an extreme.
                    int field = new[] { 4, 16, 22, 24, 34, 40 }[random.Next(6)];
                    // Four bytes are written even over a two-byte field, so offset 22 (channels)
                    // also changes the low half of the sample rate. An earlier edit may have
                    // shortened the file, hence the check.
                    if (field + 4 <= b.Count)
                    {
                        var u = new byte[4];
                        BinaryPrimitives.WriteUInt32LittleEndian(u, sizes[random.Next(sizes.Length)]);
                        for (int k = 0; k < 4; k++) b[field + k] = u[k];
                    }
                    break;
                case 3:
                    // The position is any byte, so the value lands whole in a float sample only
                    // when at - 44 is a multiple of 4.
                    if (at + 4 <= b.Count)
                    {
                        var nan = new byte[4];
                        BinaryPrimitives.WriteSingleLittleEndian(nan, random.Next(2) == 0 ? float.NaN : float.NegativeInfinity);
                        for (int k = 0; k < 4; k++) b[at + k] = nan[k];
                    }
                    break;
                case 4: b.InsertRange(Math.Min(at, b.Count), "junk\xFF\xFF\xFF\xFF"u8.ToArray()); break;
                // Removes one to eight bytes, fewer at the end of the file, which shifts
                // everything behind them out of place.
                default: b.RemoveRange(at, Math.Min(b.Count - at, 1 + random.Next(8))); break;
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void WavFiles_SeededMutations_ReadAsNumbersOrRefusedWithAReason()
    {
        var random = new Random(Seed);
        int read = 0, refused = 0;
        var failures = new List<string>();
        // Ten failures are enough to report; the loop then ends early.
        for (int i = 0; i < Mutations && failures.Count < 10; i++)
        {
            byte[] file = Mutate(random, Wav(random));
            try
            {
                if (WavFile.TryRead(file, out float[] samples, out _, out _, out _, out string error))
                {
                    read++;
                    if (!Array.TrueForAll(samples, float.IsFinite)) failures.Add($"mutation {i}: a sample is not a number");
                }
                else
                {
                    refused++;
                    if (string.IsNullOrWhiteSpace(error)) failures.Add($"mutation {i}: refused without a reason");
                }
            }
            catch (Exception e)
            {
                // An exception is noted with its mutation number and the run goes on, so one bad
                // file does not hide the others.
                failures.Add($"mutation {i}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        output.WriteLine($"seed {Seed}: {Mutations} sound mutations tried, {refused} refused cleanly, {read} read whole");
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        // Both outcomes must come up more than 200 times in 2,000; a reader that refused
        // everything, or damage too mild to matter, would otherwise pass.
        Assert.True(read > Mutations / 10 && refused > Mutations / 10, $"{read} read, {refused} refused");
    }

    [Fact]
    public void SoundAssets_Damaged_SilentClipWithOneWarningEach()
    {
        var random = new Random(Seed + 1);
        string root = Path.Combine(Path.GetTempPath(), "walkthrough-soundfuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            for (int i = 0; i < 50; i++) File.WriteAllBytes(Path.Combine(root, $"s{i}.wav"), Mutate(random, Wav(random)));
            var log = new MemoryLogSink();
            var runtime = new Runtime(new RuntimeOptions { AssetsDirectory = root, LogSinks = { log } }.AddPlatform());
            for (int i = 0; i < 50; i++)
            {
                AudioClip clip = runtime.Audio.LoadClip($"s{i}.wav");
                // The second load of the same name must not add another warning to the count
                // below.
                runtime.Audio.LoadClip($"s{i}.wav");
                int lines = log.Lines.Count(l => l.Contains($"'s{i}.wav'", StringComparison.Ordinal));
                // A silent clip needs exactly one line; damage may also leave a file playable, and
                // then no line is needed but one is allowed.
                Assert.True(clip.IsSilent ? lines == 1 : lines <= 1, $"s{i}.wav: {lines} lines");
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
