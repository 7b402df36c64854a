namespace Walkthrough.Platform.Devices.Live;

/// <summary>The largest value seen over the last few seconds, kept in half-second slots (nothing allocated after creation).</summary>
internal sealed class RecentMaximum
{
    private const double SlotSeconds = 0.5;
    private readonly double[] slots;
    private long newestSlot = long.MinValue;

    /// <summary>A maximum over the last <paramref name="seconds"/> seconds (rounded up to half seconds).</summary>
    public RecentMaximum(double seconds)
    {
        slots = new double[Math.Max(1, (int)Math.Ceiling(seconds / SlotSeconds))];
        Clear();
    }

    /// <summary>Forgets every value.</summary>
    public void Clear()
    {
        Array.Fill(slots, double.NegativeInfinity);
        newestSlot = long.MinValue;
    }

    /// <summary>Adds a value seen at <paramref name="time"/> seconds (times should grow).</summary>
    public void Add(double time, double value)
    {
        Advance(time);
        int i = (int)(newestSlot % slots.Length);
        if (value > slots[i]) slots[i] = value;
    }

    /// <summary>The largest value of the last seconds as of <paramref name="time"/>; negative infinity when there is none.</summary>
    public double Max(double time)
    {
        Advance(time);
        double m = double.NegativeInfinity;
        foreach (double v in slots) m = Math.Max(m, v);
        return m;
    }

    private void Advance(double time)
    {
        long slot = (long)Math.Floor(Math.Max(0, time) / SlotSeconds);
        if (newestSlot == long.MinValue)
        {
            newestSlot = slot;
            return;
        }
        if (slot <= newestSlot) return;
        long steps = Math.Min(slot - newestSlot, slots.Length);
        for (long k = 1; k <= steps; k++) slots[(int)((newestSlot + k) % slots.Length)] = double.NegativeInfinity;
        newestSlot = slot;
    }
}
