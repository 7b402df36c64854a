namespace Walkthrough.Platform.Audio;

/// <summary>
/// Where sound goes: the desktop's audio device, or the silent backend. A voice plays one clip at a time, so
/// sounds of one player never overlap. All calls come from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Makes a new voice and returns its handle.</summary>
    int CreateVoice();

    /// <summary>Stops the voice and frees it; the handle is not used again by its owner.</summary>
    void ReleaseVoice(int voice);

    /// <summary>Plays the clip on the voice from its beginning at a volume of 0 to 1, stopping whatever the voice was playing.</summary>
    void Play(int voice, AudioClip clip, float volume);

    /// <summary>Stops the voice; nothing happens when it is not playing.</summary>
    void Stop(int voice);

    /// <summary>Changes the volume (0 to 1) of the voice, also while it plays.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Whether the voice is playing a clip now.</summary>
    bool IsPlaying(int voice);

    /// <summary>Seconds into the clip the voice is playing; 0 when it is not playing.</summary>
    float GetPlaybackTime(int voice);

    /// <summary>Called once per frame, after the frame steps, with the frame time in seconds.</summary>
    void Update(float frameTime);
}
