using Walkthrough.Core;

namespace Walkthrough.Platform.Audio;

/// <summary>
/// Plays one clip at a time. <see cref="Play"/> always starts the clip from its beginning: a play while it is
/// still playing stops that playback first, so sounds of one player never overlap. Switching the player off
/// or deactivating its object stops it.
/// </summary>
public sealed class SoundPlayer : Component
{
    private float volume = 1f;
    private IAudioBackend? voiceBackend;
    private int voice = -1;

    /// <summary>The clip played; loaded from <see cref="ClipAsset"/> at load when not set in code.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>An asset name under assets/ ("audio/footstep.wav") or "generated:footstep"; read at load.</summary>
    [AssetName]
    public string? ClipAsset { get; set; }

    /// <summary>Loudness from 0 to 1; takes effect at once, also while playing.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (voice >= 0 && voiceBackend == Runtime.Audio.Backend) voiceBackend.SetVolume(voice, volume);
        }
    }

    /// <summary>Plays the clip once when the component starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Whether the clip is playing now.</summary>
    public bool IsPlaying => voice >= 0 && voiceBackend == Runtime.Audio.Backend && voiceBackend.IsPlaying(voice);

    /// <summary>Seconds into the clip; 0 when not playing.</summary>
    public float PlaybackTime => IsPlaying ? voiceBackend!.GetPlaybackTime(voice) : 0f;

    /// <summary>Plays the clip from its beginning, cutting off a playback still running.</summary>
    public void Play()
    {
        if (IsDestroyed) return;
        if (Clip == null)
        {
            Log.WarningOnce(this, static p => $"SoundPlayer on '{p.SceneObject.Path}' has no clip; nothing is played.");
            return;
        }
        IAudioBackend backend = Runtime.Audio.Backend;
        if (voiceBackend != backend)
        {
            ReleaseVoice();
            voice = backend.CreateVoice();
            voiceBackend = backend;
        }
        backend.Play(voice, Clip, volume);
    }

    /// <summary>Stops the playback; nothing happens when it is not playing.</summary>
    public void Stop()
    {
        if (voice >= 0 && voiceBackend == Runtime.Audio.Backend) voiceBackend.Stop(voice);
    }

    /// <inheritdoc/>
    protected override void OnLoad()
    {
        if (Clip == null && !string.IsNullOrEmpty(ClipAsset)) Clip = Runtime.Audio.LoadClip(ClipAsset);
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => Stop();

    /// <inheritdoc/>
    protected override void OnDestroyed() => ReleaseVoice();

    private void ReleaseVoice()
    {
        if (voice >= 0 && voiceBackend != null) voiceBackend.ReleaseVoice(voice);
        voice = -1;
        voiceBackend = null;
    }
}
