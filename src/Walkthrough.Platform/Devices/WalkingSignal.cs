namespace Walkthrough.Platform.Devices;

/// <summary>
/// The vertical acceleration of a person walking in place: one cycle per step, a peak of about +0.5 g when the
/// foot lands and the body is stopped, a trough of about −0.5 g while it falls towards the next step, plus
/// Gaussian sensor noise. Deterministic for a given seed. Used by <see cref="SimulatedPhone"/>.
/// </summary>
public sealed class WalkingSignal
{
    private ulong state;
    private double phase;
    private double lastTime = double.NaN;

    /// <summary>A generator whose noise follows from <paramref name="seed"/>.</summary>
    public WalkingSignal(ulong seed = 0x9E3779B97F4A7C15UL) => state = seed == 0 ? 1UL : seed;

    /// <summary>Steps per second (about 1.5 to 2.5 for walking in place).</summary>
    public float StepsPerSecond { get; set; } = 1.8f;

    /// <summary>Peak vertical acceleration of one step, in g.</summary>
    public float Amplitude { get; set; } = 0.5f;

    /// <summary>Standard deviation of the added noise, in g.</summary>
    public float Noise { get; set; } = 0.04f;

    /// <summary>Whole steps taken since the generator started (a step counts when its foot lands).</summary>
    public long StepsTaken => (long)Math.Floor(phase + 0.75);

    /// <summary>Starts again at the beginning of a step.</summary>
    public void Reset()
    {
        phase = 0;
        lastTime = double.NaN;
    }

    /// <summary>The upward acceleration in g at <paramref name="time"/> seconds; times should grow (a step back restarts).</summary>
    public float Sample(double time)
    {
        if (double.IsNaN(lastTime) || time < lastTime) phase = 0;
        else phase += (time - lastTime) * Math.Max(0f, StepsPerSecond);
        lastTime = time;
        // The cycle begins a quarter step before the foot lands, so the landing peak comes at phase 0.25.
        double p = 2 * Math.PI * (phase - Math.Floor(phase));
        double shape = Math.Sin(p) + 0.25 * Math.Sin(2 * p + 0.6);
        return (float)(Amplitude * shape / 1.12) + Noise * Gaussian();
    }

    private float Gaussian()
    {
        double u1 = (Next() + 1.0) / 9007199254740993.0;
        double u2 = Next() / 9007199254740992.0;
        return (float)(Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }

    private ulong Next()
    {
        // xorshift64*: 53 random bits.
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return (state * 2685821657736338717UL) >> 11;
    }
}
