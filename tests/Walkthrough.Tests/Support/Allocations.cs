namespace Walkthrough.Tests.Support;

/// <summary>Measures what a piece of code allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes one of <paramref name="windows"/> runs of <paramref name="run"/> allocated on this thread. Code
    /// that allocates every time it runs (every frame, every call) shows in each window; a one-off allocation of the
    /// runtime's own (code recompiled at its optimised tier while the machine is busy, a type set up on first use) lands
    /// in one window only, so the least of a few windows tells the two apart.
    /// </summary>
    public static long Least(Action run, int windows = 3)
    {
        ArgumentNullException.ThrowIfNull(run);
        long least = long.MaxValue;
        for (int i = 0; i < windows && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
