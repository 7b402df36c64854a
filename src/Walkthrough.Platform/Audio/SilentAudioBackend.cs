using Walkthrough.Core;

namespace Walkthrough.Platform.Audio;

/// <summary>
/// Plays nothing audible but keeps each voice's play position by game time: a clip started at game time t is
/// playing until t + its length. Used in tests and on machines without a sound device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Time time;
    private readonly List<Voice> voices = new();
    private readonly Stack<int> free = new();

    /// <summary>A silent backend that keeps play positions by the game time of <paramref name="time"/>.</summary>
    public SilentAudioBackend(Time time) => this.time = time ?? throw new ArgumentNullException(nameof(time));

    /// <summary>How many times any voice was started (for tests).</summary>
    public int PlayCount { get; private set; }

    /// <inheritdoc/>
    public int CreateVoice()
    {
        if (free.Count > 0)
        {
            int v = free.Pop();
            voices[v] = new Voice { InUse = true, Volume = 1f };
            return v;
        }
        voices.Add(new Voice { InUse = true, Volume = 1f });
        return voices.Count - 1;
    }

    /// <inheritdoc/>
    public void ReleaseVoice(int voice)
    {
        Check(voice);
        voices[voice] = default;
        free.Push(voice);
    }

    /// <inheritdoc/>
    public void Play(int voice, AudioClip clip, float volume)
    {
        Check(voice);
        ArgumentNullException.ThrowIfNull(clip);
        Voice v = voices[voice];
        v.Clip = clip;
        v.StartedAt = time.Now;
        v.Playing = !clip.IsSilent;
        v.Volume = volume;
        voices[voice] = v;
        PlayCount++;
    }

    /// <inheritdoc/>
    public void Stop(int voice)
    {
        Check(voice);
        Voice v = voices[voice];
        v.Playing = false;
        voices[voice] = v;
    }

    /// <inheritdoc/>
    public void SetVolume(int voice, float volume)
    {
        Check(voice);
        Voice v = voices[voice];
        v.Volume = volume;
        voices[voice] = v;
    }

    /// <summary>The volume last given to the voice.</summary>
    public float GetVolume(int voice)
    {
        Check(voice);
        return voices[voice].Volume;
    }

    /// <inheritdoc/>
    public bool IsPlaying(int voice)
    {
        Check(voice);
        Voice v = voices[voice];
        return v.Playing && time.Now - v.StartedAt < v.Clip!.Length;
    }

    /// <inheritdoc/>
    public float GetPlaybackTime(int voice) => IsPlaying(voice) ? (float)(time.Now - voices[voice].StartedAt) : 0f;

    /// <inheritdoc/>
    public void Update(float frameTime)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            Voice v = voices[i];
            if (v.Playing && time.Now - v.StartedAt >= v.Clip!.Length)
            {
                v.Playing = false;
                voices[i] = v;
            }
        }
    }

    private void Check(int voice)
    {
        if (voice < 0 || voice >= voices.Count || !voices[voice].InUse)
            throw new ArgumentException($"There is no voice {voice}.", nameof(voice));
    }

    private struct Voice
    {
        public bool InUse;
        public bool Playing;
        public AudioClip? Clip;
        public double StartedAt;
        public float Volume;
    }
}
