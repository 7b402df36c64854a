namespace Walkthrough.Platform.Audio;

/// <summary>
/// A sound: decoded samples (WAV and generated sounds) or a file a backend decodes itself (OGG), with its length.
/// A silent clip has no samples, no file and length 0. Immutable once made; safe to share between players.
/// </summary>
public sealed class AudioClip
{
    /// <summary>A clip of interleaved samples at a rate in Hz; <paramref name="length"/> in seconds overrides the samples' length (for a file the backend decodes).</summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels, string? filePath = null, float? length = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 to 8 channels.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        FilePath = filePath;
        Length = length ?? (float)samples.Length / channels / sampleRate;
    }

    /// <summary>The asset name or "generated:…" name the clip was made from.</summary>
    public string Name { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Interleaved channels per frame.</summary>
    public int Channels { get; }

    /// <summary>Interleaved samples in [-1, 1]; empty when the backend must decode <see cref="FilePath"/> itself.</summary>
    public float[] Samples { get; }

    /// <summary>Full path of the source file (under assets/), or null for a generated or silent clip.</summary>
    public string? FilePath { get; }

    /// <summary>True for a clip with nothing to play (a file that could not be read).</summary>
    public bool IsSilent => Length <= 0f;

    /// <summary>A clip of no length that plays nothing.</summary>
    public static AudioClip Silent(string name) => new(name, Array.Empty<float>(), 44100, 1, null, 0f);

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
