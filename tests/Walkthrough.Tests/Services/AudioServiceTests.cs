/*
 * Checks sound playback and clip loading against a silent backend, so no audio device is needed.
 * The playback tests put a SoundPlayer in a fresh runtime and advance game time in fixed frames,
 * reading state after each step. The loading tests decode shipped, generated or hand-made sounds;
 * those that need their own files write them to a TempAssets folder, which is deleted when the
 * test ends. To8Bit and MinimalOgg build the byte layouts for which the tests have no ready file.
 */
using System.Buffers.Binary;
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Platform;
using Walkthrough.Platform.Audio;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Services;

public sealed class AudioServiceTests
{
    /// <summary>
    /// Twenty frames make one second; the frame counts in the playback tests are worked out from
    /// this step.
    /// </summary>
    private const float Frame = 0.05f;

    private static (TestRuntime t, SoundPlayer player) PlayerWith(AudioClip clip)
    {
        var t = new TestRuntime();
        SoundPlayer player = t.Runtime.NewScene().CreateObject("Speaker").AddComponent<SoundPlayer>();
        player.Clip = clip;
        return (t, player);
    }

    /// <summary>
    /// 8000 samples at 8000 Hz in one channel last 1 s. The samples are all zero, yet the clip
    /// plays for its full length, unlike one made by AudioClip.Silent.
    /// </summary>
    private static AudioClip OneSecondClip() => new("tone", new float[8000], 8000, 1);

    [Fact]
    public void Play_WhilePlaying_RestartsFromTheBeginning()
    {
        (TestRuntime t, SoundPlayer player) = PlayerWith(OneSecondClip());
        player.Play();
        t.Run(5, Frame);
        Assert.Equal(0.25f, player.PlaybackTime, 3);

        player.Play();

        Assert.True(player.IsPlaying);
        Assert.Equal(0f, player.PlaybackTime, 5);
        // 17 frames are 0.85 s after the restart but 1.1 s after the first Play, so a clip that
        // had not restarted would have ended by now. Four more frames reach 1.05 s, past the end.
        t.Run(17, Frame);
        Assert.True(player.IsPlaying, "the restarted clip should still play 0.85 s after the restart");
        t.Run(4, Frame);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Play_TwoPlays_NeverOverlapOnOneVoice()
    {
        (TestRuntime t, SoundPlayer player) = PlayerWith(OneSecondClip());
        var backend = (SilentAudioBackend)t.Runtime.Audio.Backend;

        player.Play();
        t.Run(2, Frame);
        player.Play();

        Assert.Equal(2, backend.PlayCount);
        // CreateVoice hands out the next voice number. Getting 1 shows that both plays shared
        // voice 0. The call itself adds a voice, so it comes last.
        Assert.Equal(1, backend.CreateVoice());
    }

    /// <summary>
    /// Volume is held to the range 0 to 1. NaN needs a case of its own, because comparisons with it
    /// are false and a plain clamp would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_Set_ClampedAndPassedToTheBackend(float set, float expected)
    {
        (TestRuntime t, SoundPlayer player) = PlayerWith(OneSecondClip());
        player.Play();

        player.Volume = set;

        Assert.Equal(expected, player.Volume);
        // Voice 0 is the player's voice, started before the volume was set, so the change has to
        // reach a sound already playing.
        Assert.Equal(expected, ((SilentAudioBackend)t.Runtime.Audio.Backend).GetVolume(0));
    }

    [Fact]
    public void Stop_AndDeactivation_EndPlayback()
    {
        (TestRuntime t, SoundPlayer player) = PlayerWith(OneSecondClip());
        player.Play();
        player.Stop();
        Assert.False(player.IsPlaying);

        player.Play();
        player.SceneObject.SetActive(false);
        Assert.False(player.IsPlaying);
        // A frame after deactivation shows that updating the stopped player does not throw.
        t.Run(1);
    }

    [Fact]
    public void ClipAsset_GeneratedFootstep_IsAQuarterSecondOfSound()
    {
        TestRuntime t = TestRuntime.WithScene("""
            { "objects": [ { "name": "Feet", "components": [ { "type": "SoundPlayer", "ClipAsset": "generated:footstep" } ] } ] }
            """);
        SoundPlayer player = t.Scene.Find("Feet")!.GetComponent<SoundPlayer>()!;

        Assert.NotNull(player.Clip);
        Assert.Equal(FootstepSound.Length, player.Clip!.Length, 3);
        // One sample above 0.3 rules out a silent fallback clip, which could still have a length.
        Assert.Contains(player.Clip.Samples, s => MathF.Abs(s) > 0.3f);
    }

    [Fact]
    public void LoadClip_ShippedFootstepWav_DecodesTheSound()
    {
        var t = new TestRuntime();

        AudioClip clip = t.Runtime.Audio.LoadClip("audio/footstep.wav");

        Assert.False(clip.IsSilent);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(0.25f, clip.Length, 2);
        Assert.Empty(t.Log.Lines);
        // A second load of the same name gives the same object, so callers share one clip.
        Assert.Same(clip, t.Runtime.Audio.LoadClip("audio/footstep.wav"));
    }

    [Fact]
    public void ShippedFootstepWav_IsTheGeneratedFootstep()
    {
        var t = new TestRuntime();
        AudioClip shipped = t.Runtime.Audio.LoadClip("audio/footstep.wav");

        float[] generated = FootstepSound.Generate(22050);

        Assert.Equal(generated.Length, shipped.Samples.Length);
        // The tolerance of 0.001 leaves room for rounding in the stored samples. The lengths are
        // compared first because the loop indexes both arrays.
        for (int i = 0; i < generated.Length; i++) Assert.InRange(shipped.Samples[i] - generated[i], -1e-3f, 1e-3f);
    }

    /// <summary>
    /// Each case fails at a different step, and the reason has to appear in the log.
    /// "../outside.wav" is a valid sound that TempAssets puts beside the assets folder, so "no such
    /// file" there means that names leading out of the folder are refused, not that the file is
    /// absent. The name with a NUL character must give the same answer and not an exception.
    /// </summary>
    [Theory]
    [InlineData("broken.wav", "not a RIFF WAVE file")]
    [InlineData("missing.wav", "no such file")]
    [InlineData("../outside.wav", "no such file")]
    [InlineData("bro\0ken.wav", "no such file")]
    [InlineData("notes.txt", "not sounds")]
    [InlineData("broken.ogg", "not an Ogg file")]
    [InlineData("generated:rain", "no generated sound")]
    public void LoadClip_UnreadableSound_LogsOnceAndGivesASilentClip(string asset, string reason)
    {
        using var dir = new TempAssets();
        dir.Write("broken.wav", "RIFX not a wave"u8.ToArray());
        dir.Write("broken.ogg", new byte[100]);
        dir.Write("notes.txt", "hello"u8.ToArray());
        var log = new MemoryLogSink();
        // A runtime of its own is built here because the test needs its own assets folder and log
        // sink.
        var runtime = new Runtime(new RuntimeOptions { AssetsDirectory = dir.Root, LogSinks = { log } }.AddPlatform());

        AudioClip clip = runtime.Audio.LoadClip(asset);
        // The second load must add no log line, so a failed load has to be remembered as well as a
        // good one.
        runtime.Audio.LoadClip(asset);

        Assert.True(clip.IsSilent);
        Assert.Single(log.Lines);
        Assert.Contains(reason, log.Lines[0], StringComparison.Ordinal);
        Assert.Contains(asset, log.Lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Play_SilentClip_IsNotPlayingAndNothingBreaks()
    {
        (TestRuntime t, SoundPlayer player) = PlayerWith(AudioClip.Silent("nothing"));

        // LoadClip answers a bad sound with a silent clip, so a player holding one has to accept
        // Play without fuss.
        player.Play();
        t.Run(2);

        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Play_NoClip_LogsOnce()
    {
        var t = new TestRuntime();
        SoundPlayer player = t.Runtime.NewScene().CreateObject("Mute").AddComponent<SoundPlayer>();

        player.Play();
        player.Play();

        Assert.Single(t.Log.Lines, l => l.Contains("has no clip", StringComparison.Ordinal));
    }

    /// <summary>
    /// Length comes from the final granule position divided by the sample rate: 88200 / 44100 = 2
    /// s. The granule counts frames, so two channels do not halve it. The pages hold no real audio,
    /// so loading must not depend on decoding them.
    /// </summary>
    [Fact]
    public void LoadClip_Ogg_LengthFromGranuleOfLastPage()
    {
        using var dir = new TempAssets();
        dir.Write("tune.ogg", MinimalOgg(sampleRate: 44100, channels: 2, frames: 88200));
        var runtime = new Runtime(new RuntimeOptions { AssetsDirectory = dir.Root }.AddPlatform());

        AudioClip clip = runtime.Audio.LoadClip("tune.ogg");

        Assert.Equal(2f, clip.Length, 4);
        Assert.Equal(2, clip.Channels);
        Assert.NotNull(clip.FilePath);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(8)]
    public void WavFile_WriteThenRead_RoundTrips(int bits)
    {
        float[] samples = { 0f, 0.5f, -0.5f, 0.25f };
        byte[] file = WavFile.Write16(samples, 8000, 2);
        if (bits == 8) file = To8Bit(file);

        Assert.True(WavFile.TryRead(file, out float[] read, out int rate, out int channels, out _));

        Assert.Equal(8000, rate);
        Assert.Equal(2, channels);
        // Two decimal places suit the coarser case, where 8-bit samples move in steps of 1/128,
        // about 0.008.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], read[i], 2);
    }

    /// <summary>
    /// Rewrites a 16-bit WAV as 8-bit. It expects the 44-byte header that Write16 produces, and
    /// 8000 Hz stereo, since those values are fixed below.
    /// </summary>
    private static byte[] To8Bit(byte[] wav16)
    {
        int count = (wav16.Length - 44) / 2;
        // Write16 supplies a header with the right rate and channels; the fields that depend on
        // sample width are patched next: RIFF size, bytes per second, bytes per frame, bits per
        // sample and data size.
        byte[] file = WavFile.Write16(new float[count / 2], 8000, 2)[..44];
        var result = new byte[44 + count];
        file.CopyTo(result, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(4), (uint)(36 + count));
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(28), 8000 * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(34), 8);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(40), (uint)count);
        // 8-bit WAV samples are unsigned with 128 as silence, so 16384 becomes 16384 / 256 + 128 =
        // 192 and -16384 becomes 64.
        for (int i = 0; i < count; i++)
            result[44 + i] = (byte)(BinaryPrimitives.ReadInt16LittleEndian(wav16.AsSpan(44 + i * 2)) / 256 + 128);
        return result;
    }

    /// <summary>Two Ogg pages: one with a Vorbis identification header, one last page carrying the final granule position.</summary>
    private static byte[] MinimalOgg(int sampleRate, int channels, long frames)
    {
        var bytes = new List<byte>();
        // Writes a page with one segment, so the single length byte after the 27-byte header must
        // stay below 255; a value of 255 would mean that the packet goes on. Checksum and serial
        // number stay zero.
        void Page(long granule, byte[] packet)
        {
            var header = new byte[27];
            "OggS"u8.CopyTo(header);
            BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
            header[26] = 1;
            bytes.AddRange(header);
            bytes.Add((byte)packet.Length);
            bytes.AddRange(packet);
        }
        // Identification packet: type 1, "vorbis", a four-byte version left at zero, then the
        // channel count at byte 11 and the sample rate at byte 12.
        var ident = new byte[30];
        ident[0] = 1;
        "vorbis"u8.CopyTo(ident.AsSpan(1));
        ident[11] = (byte)channels;
        BinaryPrimitives.WriteUInt32LittleEndian(ident.AsSpan(12), (uint)sampleRate);
        Page(0, ident);
        Page(frames, new byte[20]);
        return bytes.ToArray();
    }

    private sealed class TempAssets : IDisposable
    {
        public TempAssets()
        {
            string parent = Path.Combine(Path.GetTempPath(), "walkthrough-tests", Guid.NewGuid().ToString("N"));
            Root = Path.Combine(parent, "assets");
            Directory.CreateDirectory(Root);
            // This valid WAV sits one level above Root, for the case that tries to reach outside
            // the assets folder.
            File.WriteAllBytes(Path.Combine(parent, "outside.wav"), WavFile.Write16(new float[100], 8000, 1));
        }

        public string Root { get; }

        public void Write(string name, byte[] data) => File.WriteAllBytes(Path.Combine(Root, name), data);

        /// <summary>
        /// Deletes the parent of Root, so outside.wav goes too.
        /// </summary>
        public void Dispose() => Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true);
    }
}
