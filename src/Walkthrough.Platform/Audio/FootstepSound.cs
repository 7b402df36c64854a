namespace Walkthrough.Platform.Audio;

/// <summary>A short footstep made in code: a low thump under a soft scuff of filtered noise, about a quarter of a second.</summary>
public static class FootstepSound
{
    /// <summary>The clip name that <see cref="AudioService.LoadClip"/> answers with this sound.</summary>
    public const string ClipName = "generated:footstep";

    /// <summary>Seconds of sound.</summary>
    public const float Length = 0.25f;

    /// <summary>Mono samples in [-1, 1] at the given rate; the same every time.</summary>
    public static float[] Generate(int sampleRate = 22050)
    {
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "At least 1000 Hz.");
        int n = (int)(sampleRate * Length);
        var samples = new float[n];
        uint noiseState = 0x9E3779B9u;
        float low = 0f;
        float dt = 1f / sampleRate;
        float lowPass = 1f - MathF.Exp(-2f * MathF.PI * 900f * dt);
        for (int i = 0; i < n; i++)
        {
            float t = i * dt;
            noiseState ^= noiseState << 13;
            noiseState ^= noiseState >> 17;
            noiseState ^= noiseState << 5;
            float noise = (noiseState & 0xFFFF) / 32768f - 1f;
            low += lowPass * (noise - low);
            float attack = MathF.Min(1f, t / 0.004f);
            float thump = MathF.Sin(2f * MathF.PI * (95f - 40f * t / Length) * t) * MathF.Exp(-t / 0.045f);
            float scuff = low * MathF.Exp(-t / 0.03f) * 1.6f;
            float fadeOut = MathF.Min(1f, (Length - t) / 0.02f);
            samples[i] = Math.Clamp((0.7f * thump + 0.5f * scuff) * attack * fadeOut, -1f, 1f);
        }
        return samples;
    }
}
