namespace Walkthrough.Platform.Devices.Live;

/// <summary>
/// Maps a phone's clock onto the motion source's (seconds since the source was given to the motion sensors). The
/// first batch sets the mapping so that its newest reading falls on the frame it reached the program in, moved back
/// to put its oldest reading on a point of the sensors' 60 Hz grid, as a replay's first reading is: the phone is then
/// read at the instants of its own clock a recording of it would be read at. Later batches are placed by their own
/// time stamps with that mapping, which moves only by whole grid steps, keeping those instants, and only when
/// batches are off by a step or more for a while (so neither the jitter of a network nor a frame loop that was held
/// up and catches up moves it to and fro):
/// <list type="bullet">
/// <item>back when batches keep coming a step or more early, by about the same amount, for
/// <see cref="EarlyConfirm"/> seconds (the phone's clock runs ahead, the first batch had come slowly, or the frame
/// loop lost time); until then their readings wait on the timeline for their time;</item>
/// <item>forward by one step when every batch of <see cref="DriftWindow"/> seconds came two steps or more late (a
/// phone clock slower than the program's; a while of slow batches, as on a busy network, is not that).</item>
/// </list>
/// A clock that stays more than <see cref="ForwardJump"/> seconds early so, or a batch more than
/// <see cref="BackJump"/> seconds older than the newest reading seen (the clock went back: a measurement started
/// afresh), is a jump: the mapping is set anew as for a first batch.
/// </summary>
internal sealed class PhoneClock
{
    /// <summary>Seconds over which the quickest batch is looked for before the mapping follows a slow phone clock.</summary>
    public const double DriftWindow = 30;

    /// <summary>Seconds by which a batch may be older than the newest seen (late, out of order) before the clock counts as gone back.</summary>
    public const double BackJump = LivePhone.MaxDelay;

    /// <summary>Seconds by which a batch may come early before the mapping's change counts as a jump.</summary>
    public const double ForwardJump = 0.5;

    /// <summary>Seconds of the source's clock batches must come early by about the same amount before the mapping follows.</summary>
    public const double EarlyConfirm = 1.0;

    private static readonly double grid = MotionSensors.SampleInterval;
    private double earlySince = double.NaN;
    private double earlyReference;
    private double earlyLeast;

    private double offset = double.NaN;
    private double newestPhone = double.NegativeInfinity;
    private double windowStart;
    private double windowLeast = double.PositiveInfinity;

    /// <summary>Whether a first batch has set the mapping.</summary>
    public bool Mapped => !double.IsNaN(offset);

    /// <summary>Times the phone's clock jumped and was mapped anew.</summary>
    public int Jumps { get; private set; }

    /// <summary>
    /// Takes a batch whose readings were stamped from <paramref name="oldest"/> to <paramref name="newest"/> (phone
    /// seconds) and reached the frame loop at <paramref name="arrival"/> (source seconds); returns whether the clock
    /// jumped (and was mapped anew).
    /// </summary>
    public bool Take(double oldest, double newest, double arrival)
    {
        if (!Mapped)
        {
            MapAnew(oldest, newest, arrival);
            return false;
        }
        double lateness = arrival - ToSource(newest);
        if (newest < newestPhone - BackJump)
        {
            MapAnew(oldest, newest, arrival);
            Jumps++;
            return true;
        }
        if (Early(lateness, arrival) is double early)
        {
            if (early > ForwardJump)
            {
                MapAnew(oldest, newest, arrival);
                Jumps++;
                return true;
            }
            double steps = Math.Floor(early / grid + 1e-9);
            offset += steps * grid;
            lateness += steps * grid;
        }
        windowLeast = Math.Min(windowLeast, lateness);
        newestPhone = Math.Max(newestPhone, newest);
        if (arrival - windowStart >= DriftWindow)
        {
            if (windowLeast >= 2 * grid && double.IsFinite(windowLeast)) offset -= grid;
            windowLeast = double.PositiveInfinity;
            windowStart = arrival;
        }
        return false;
    }

    /// <summary>
    /// Follows batches that come a step or more early: the least earliness, once batches have come early by about
    /// the same amount (within a step) for <see cref="EarlyConfirm"/> seconds; null until then, and when a batch is not
    /// early.
    /// </summary>
    private double? Early(double lateness, double arrival)
    {
        if (lateness > -grid)
        {
            earlySince = double.NaN;
            return null;
        }
        double early = -lateness;
        if (double.IsNaN(earlySince) || Math.Abs(early - earlyReference) > grid)
        {
            earlySince = arrival;
            earlyReference = early;
            earlyLeast = early;
            return null;
        }
        earlyLeast = Math.Min(earlyLeast, early);
        if (arrival - earlySince < EarlyConfirm) return null;
        earlySince = double.NaN;
        return earlyLeast;
    }

    /// <summary>The newest reading on the arrival's frame, moved back so the oldest falls on a grid point.</summary>
    private void MapAnew(double oldest, double newest, double arrival)
    {
        earlySince = double.NaN;
        offset = newest - arrival;
        double first = oldest - offset;
        offset += first - Math.Floor(first / grid + 1e-9) * grid;
        newestPhone = newest;
        windowLeast = double.PositiveInfinity;
        windowStart = arrival;
    }

    /// <summary>A phone time stamp on the source's clock.</summary>
    public double ToSource(double phoneTime) => phoneTime - offset;
}
