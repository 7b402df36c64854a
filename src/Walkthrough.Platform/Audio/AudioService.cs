using Walkthrough.Core;
using Walkthrough.Core.Logging;

namespace Walkthrough.Platform.Audio;

/// <summary>
/// Sound playback of one runtime: loads clips from assets/ (WAV, OGG) or makes the generated ones, and owns the
/// backend that the sound players play through. Main thread only.
/// </summary>
public sealed class AudioService : RuntimeModule
{
    private readonly Time time;
    private readonly Log log;
    private readonly AssetStore assets;
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private IAudioBackend backend;

    /// <summary>Creates the service with the silent backend, loading clips from <paramref name="assets"/>.</summary>
    public AudioService(Time time, Log log, AssetStore assets)
    {
        this.time = time;
        this.log = log;
        this.assets = assets;
        backend = new SilentAudioBackend(time);
    }

    /// <summary>
    /// Where sound goes; the silent backend until the host sets its device's. Set it before the first scene loads:
    /// a player that started on the old backend moves to the new one at its next play.
    /// </summary>
    public IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The clip of an asset name under assets/ (".wav" or ".ogg") or of "generated:footstep". Clips are loaded once and
    /// shared. A name that names no readable sound is logged once and gives a silent clip.
    /// </summary>
    public AudioClip LoadClip(string asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (clips.TryGetValue(asset, out AudioClip? clip)) return clip;
        clip = Load(asset);
        clips[asset] = clip;
        return clip;
    }

    private AudioClip Load(string asset)
    {
        if (asset == FootstepSound.ClipName)
        {
            const int rate = 22050;
            return new AudioClip(asset, FootstepSound.Generate(rate), rate, 1);
        }
        if (asset.StartsWith("generated:", StringComparison.Ordinal))
            return Silent(asset, $"there is no generated sound named '{asset["generated:".Length..]}' (there is: footstep)");
        if (!assets.TryResolve(asset, out string path))
            return Silent(asset, "there is no such file under assets/");
        if (!Core.Files.FileKind.IsRegularFile(path)) return Silent(asset, "it is not a regular file");
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Silent(asset, $"it cannot be read ({e.Message})");
        }
        string extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension == ".wav")
        {
            if (!WavFile.TryRead(data, out float[] samples, out int rate, out int channels, out int silenced, out string error)) return Silent(asset, error);
            if (silenced > 0) log.Warning($"Sound '{asset}': {silenced} samples are not finite numbers; they are played as silence.");
            return new AudioClip(asset, samples, rate, channels, path);
        }
        if (extension == ".ogg")
        {
            if (!OggVorbisInfo.TryRead(data, out float length, out int rate, out int channels, out string error)) return Silent(asset, error);
            return new AudioClip(asset, Array.Empty<float>(), rate, channels, path, length);
        }
        return Silent(asset, $"'{extension}' files are not sounds this program plays (it plays .wav and .ogg)");
    }

    private AudioClip Silent(string asset, string why)
    {
        log.Warning($"Sound '{asset}' could not be loaded: {why}; a silent clip is used instead.");
        return AudioClip.Silent(asset);
    }

    /// <summary>Called once per frame after the frame steps: lets the backend advance.</summary>
    /// <summary>Advances the backend by the frame's time, after the frame steps.</summary>
    protected override void AfterFrameSteps() => backend.Update(time.FrameTime);
}
