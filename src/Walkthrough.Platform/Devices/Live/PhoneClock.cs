namespace Walkthrough.Platform.Devices.Live;

/// <summary>
/// Maps a phone's clock onto the motion source's (seconds since the source was given to the motion sensors). The
/// first batch sets the mapping so that its newest reading falls on the frame it reached the program in; later
/// batches are placed by their own time stamps with that mapping. A batch whose newest reading would fall after the
/// frame it arrived in (the phone's clock jumped ahead, or an earlier batch had come slowly) moves the mapping so it
/// falls on that frame; a batch more than <see cref="BackJump"/> seconds older than the newest reading seen (the
/// clock went back: a measurement started afresh) maps anew the same way. Over every <see cref="DriftWindow"/>
/// seconds the mapping follows the quickest batch, so a phone clock slower than the program's adds no delay.
/// </summary>
internal sealed class PhoneClock
{
    /// <summary>Seconds over which the quickest batch is looked for.</summary>
    public const double DriftWindow = 5;

    /// <summary>Seconds of lateness every batch of a window had before the mapping moves to the quickest.</summary>
    public const double DriftTolerance = 0.005;

    /// <summary>Seconds by which a batch may be older than the newest seen (late, out of order) before the clock counts as gone back.</summary>
    public const double BackJump = LivePhone.MaxDelay;

    /// <summary>Seconds by which a batch may come early before the mapping's change counts as a jump.</summary>
    public const double ForwardJump = 0.5;

    private double offset = double.NaN;
    private double newestPhone = double.NegativeInfinity;
    private double windowStart;
    private double windowLeast = double.PositiveInfinity;

    /// <summary>Whether a first batch has set the mapping.</summary>
    public bool Mapped => !double.IsNaN(offset);

    /// <summary>Times the phone's clock jumped and was mapped anew.</summary>
    public int Jumps { get; private set; }

    /// <summary>
    /// Takes a batch whose newest reading was stamped <paramref name="newest"/> (phone seconds) and reached the frame
    /// loop at <paramref name="arrival"/> (source seconds); returns whether the clock jumped (and was mapped anew).
    /// </summary>
    public bool Take(double newest, double arrival)
    {
        if (!Mapped)
        {
            offset = newest - arrival;
            newestPhone = newest;
            windowStart = arrival;
            return false;
        }
        double lateness = arrival - (newest - offset);
        if (newest < newestPhone - BackJump || lateness < -ForwardJump)
        {
            offset = newest - arrival;
            newestPhone = newest;
            windowLeast = double.PositiveInfinity;
            windowStart = arrival;
            Jumps++;
            return true;
        }
        if (lateness < 0) offset = newest - arrival;
        else windowLeast = Math.Min(windowLeast, lateness);
        newestPhone = Math.Max(newestPhone, newest);
        if (arrival - windowStart >= DriftWindow)
        {
            if (windowLeast > DriftTolerance && double.IsFinite(windowLeast)) offset -= windowLeast;
            windowLeast = double.PositiveInfinity;
            windowStart = arrival;
        }
        return false;
    }

    /// <summary>A phone time stamp on the source's clock.</summary>
    public double ToSource(double phoneTime) => phoneTime - offset;
}
