using Walkthrough.Platform.Devices;

namespace Walkthrough.Tests.Devices;

/// <summary>
/// Counts steps in per-frame upward accelerations the way the walk-in-place detector does: four-frame block
/// averages, a threshold at the middle of each 50-sample window, a fall of more than 0.35 g below the threshold,
/// at least 0.2 s apart. Used to check that sensor sources give a detector real steps.
/// </summary>
public sealed class StepCounter
{
    private int blockCount;
    private float blockSum;
    private int windowCount;
    private float curMin = float.PositiveInfinity, curMax = float.NegativeInfinity;
    private float threshold;
    private float sampleOld, sampleNew;
    private float sinceStep = 10f;

    public int Steps { get; private set; }

    public void Add(MotionReading r, float frameTime) => Add(Vec3.Dot(r.UserAcceleration, -r.Gravity), frameTime);

    public void Add(float raw, float frameTime)
    {
        sinceStep += frameTime;
        if (windowCount < 50)
        {
            windowCount++;
            curMax = MathF.Max(curMax, raw);
            curMin = MathF.Min(curMin, raw);
        }
        else
        {
            threshold = (curMax + curMin) * 0.5f;
            curMin = float.PositiveInfinity;
            curMax = float.NegativeInfinity;
            windowCount = 0;
        }
        blockSum += raw;
        if (++blockCount < 4) return;
        float s = blockSum / 4f;
        blockSum = 0f;
        blockCount = 0;
        sampleOld = sampleNew;
        if (!(MathF.Abs(s - sampleNew) > 0.35f)) return;
        sampleNew = s;
        if (!(s < threshold && s < sampleOld) || !(sinceStep > 0.2f)) return;
        sinceStep = 0f;
        Steps++;
    }

    /// <summary>Steps found in <paramref name="seconds"/> of a source read at a fixed frame rate.</summary>
    public static int Count(IMotionSource source, double seconds, float frameTime = 1f / 60f)
    {
        var counter = new StepCounter();
        int frames = (int)Math.Round(seconds / frameTime);
        for (int i = 1; i <= frames; i++)
            if (source.TryRead(i * (double)frameTime, out MotionReading r)) counter.Add(r, frameTime);
        return counter.Steps;
    }
}
