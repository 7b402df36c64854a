/*
 * Plays audio clips on numbered voices through Raylib and tracks how long each has played on its
 * own clock. A clip is loaded as a Raylib sound on its first audible play and kept until disposal,
 * while each voice holds its own alias of that sound. Update advances the clock, and a voice
 * counts as playing while less than the clip's length has passed on it, whatever the device
 * reports. CreateVoice must come before any other use of a voice number, and ReleaseVoice makes
 * the number available again.
 */
using Raylib_cs;
using Walkthrough.Core.Logging;
using Walkthrough.Platform.Audio;

namespace Walkthrough.Desktop.Audio;

/// <summary>
/// Sound through Raylib's audio device. Each clip becomes one Raylib sound (decoded samples as
/// 16-bit PCM, OGG files loaded by Raylib); each voice plays an alias of it, so voices of one clip
/// can sound at once. Play time is kept by the frame clock. Create it with <see cref="TryCreate"/>,
/// which gives null (and one log line) when there is no sound device.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Log log;
    /// <summary>
    /// A null value marks a clip that gave no sound, so its load and warning are not repeated on
    /// every play.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound?> sounds = new();
    /// <summary>
    /// Indexed by voice number. The entries are structs, so methods change a copy and must store it
    /// back.
    /// </summary>
    private readonly List<VoiceState> voices = new();
    private readonly Stack<int> free = new();
    private double clock;

    private RaylibAudioBackend(Log log) => this.log = log;

    /// <summary>
    /// Opens the sound device; null and one log line when there is none (the silent backend stays). The sound
    /// libraries' own messages about the device search stay off the console: that one line says it.
    /// </summary>
    public static RaylibAudioBackend? TryCreate(Log log)
    {
        AlsaMessages.Silence();
        // Only errors are logged while the device is opened; afterwards the level is set to
        // Warning, whatever it was before.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("Audio: no sound device could be opened; sounds play silently.");
            return null;
        }
        return new RaylibAudioBackend(log);
    }

    public int CreateVoice()
    {
        if (free.Count > 0)
        {
            int v = free.Pop();
            voices[v] = new VoiceState { InUse = true, Volume = 1f };
            return v;
        }
        voices.Add(new VoiceState { InUse = true, Volume = 1f });
        return voices.Count - 1;
    }

    public void ReleaseVoice(int voice)
    {
        // Stop checks the number first, so a second release throws before the number could be
        // pushed onto the free stack twice.
        Stop(voice);
        VoiceState v = voices[voice];
        if (v.HasAlias) Raylib.UnloadSoundAlias(v.Alias);
        voices[voice] = default;
        free.Push(voice);
    }

    public void Play(int voice, AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        VoiceState v = Check(voice);
        // An alias shares the samples of one clip's sound, so it is kept for a replay of the same
        // clip and replaced for another.
        if (v.HasAlias && !ReferenceEquals(v.Clip, clip))
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
            v.HasAlias = false;
        }
        v.Clip = clip;
        v.Volume = volume;
        v.StartedAt = clock;
        // Stays false when the clip is silent or has no usable sound, so IsPlaying then reports
        // false.
        v.Playing = false;
        if (!clip.IsSilent && SoundOf(clip) is Sound sound)
        {
            if (!v.HasAlias)
            {
                v.Alias = Raylib.LoadSoundAlias(sound);
                v.HasAlias = true;
            }
            Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
            Raylib.StopSound(v.Alias);
            Raylib.PlaySound(v.Alias);
            v.Playing = true;
        }
        voices[voice] = v;
    }

    public void Stop(int voice)
    {
        VoiceState v = Check(voice);
        if (v.HasAlias) Raylib.StopSound(v.Alias);
        v.Playing = false;
        voices[voice] = v;
    }

    public void SetVolume(int voice, float volume)
    {
        VoiceState v = Check(voice);
        v.Volume = volume;
        if (v.HasAlias) Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
        voices[voice] = v;
    }

    public bool IsPlaying(int voice)
    {
        VoiceState v = Check(voice);
        // With a 2 s clip started at clock 10, this is true until the clock reaches 12.
        return v.Playing && v.Clip != null && clock - v.StartedAt < v.Clip.Length;
    }

    public float GetPlaybackTime(int voice) => IsPlaying(voice) ? (float)(clock - voices[voice].StartedAt) : 0f;

    public void Update(float frameTime)
    {
        clock += frameTime;
        for (int i = 0; i < voices.Count; i++)
        {
            VoiceState v = voices[i];
            if (v.Playing && v.Clip != null && clock - v.StartedAt >= v.Clip.Length)
            {
                v.Playing = false;
                voices[i] = v;
            }
        }
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out Sound? s)) return s;
        s = Load(clip);
        sounds[clip] = s;
        return s;
    }

    private Sound? Load(AudioClip clip)
    {
        Sound sound;
        if (clip.Samples.Length > 0)
        {
            var pcm = new short[clip.Samples.Length];
            // Clamping keeps the cast within 16 bits: 1 becomes 32767, -1 becomes -32767 and 0.5
            // becomes 16383.
            for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
            fixed (short* p = pcm)
            {
                // Raylib counts frames, not single values: 88200 stereo samples make 44100. The
                // array needs pinning only during the load, which copies the data.
                var wave = new Wave { SampleCount = (uint)(pcm.Length / clip.Channels), SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        else if (clip.FilePath != null) sound = Raylib.LoadSound(clip.FilePath);
        else return null;
        if (!Raylib.IsSoundValid(sound))
        {
            log.Warning($"Audio: sound '{clip.Name}' could not be given to the sound device; it plays silently.");
            return null;
        }
        return sound;
    }

    private VoiceState Check(int voice)
    {
        // A released number fails here too, until CreateVoice hands it out again.
        if (voice < 0 || voice >= voices.Count || !voices[voice].InUse) throw new ArgumentOutOfRangeException(nameof(voice), voice, "not a voice of this backend");
        return voices[voice];
    }

    public void Dispose()
    {
        // Aliases go before the sounds whose samples they share, and the device closes last.
        foreach (VoiceState v in voices)
            if (v.HasAlias) Raylib.UnloadSoundAlias(v.Alias);
        foreach (Sound? s in sounds.Values)
            if (s.HasValue) Raylib.UnloadSound(s.Value);
        voices.Clear();
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private struct VoiceState
    {
        public bool InUse;
        public bool Playing;
        public bool HasAlias;
        public Sound Alias;
        public AudioClip? Clip;
        public float Volume;
        public double StartedAt;
    }
}
