using System.Diagnostics;
using System.Globalization;
using Walkthrough.Core.Logging;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// How far the opening of a model has come: told stage by stage by the thread that opens it, read by the thread that
/// shows it (the window's progress frame, the console). Once the opening has taken a second, and the model has been read
/// and fits (the run has started), each stage it is in is one console line ("Opening 'house.glb': baking the walkable
/// surface (2.4 s)"), so a long open is never silent.
/// </summary>
public sealed class OpenProgress
{
    /// <summary>Stages an open of a model passes: reading, placing, colliders, walkable surface, start and waypoints, the walk-through's load.</summary>
    public const int StageCount = 6;

    /// <summary>Seconds an opening may take before the console is told of its stages.</summary>
    public const double QuietSeconds = 1.0;

    private readonly Log log;
    private readonly Func<double> clock;
    private readonly double started;
    private readonly object gate = new();
    private string stage = "starting";
    private int done = -1;
    private int told = -1;
    private bool telling;

    /// <summary>The opening of <paramref name="file"/> (a name for messages), telling <paramref name="log"/>; <paramref name="clock"/> gives seconds (a stopwatch's when null).</summary>
    public OpenProgress(string file, Log log, Func<double>? clock = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(log);
        File = file;
        this.log = log;
        this.clock = clock ?? StopwatchSeconds;
        started = this.clock();
    }

    /// <summary>The file being opened, for messages.</summary>
    public string File { get; }

    /// <summary>Seconds since the opening began.</summary>
    public double Seconds => clock() - started;

    /// <summary>The stage the opening is in now, as a phrase ("building the colliders").</summary>
    public string Stage
    {
        get
        {
            lock (gate) return stage;
        }
    }

    /// <summary>The part of the opening done, 0 to 1, counting stages begun before this one as done.</summary>
    public float Fraction
    {
        get
        {
            lock (gate) return Math.Clamp(done, 0, StageCount) / (float)StageCount;
        }
    }

    /// <summary>Begins the next stage, named by <paramref name="what"/>; called by the thread that opens the model.</summary>
    public void Begin(string what)
    {
        ArgumentNullException.ThrowIfNull(what);
        lock (gate)
        {
            stage = what;
            done++;
        }
        Tell();
    }

    /// <summary>
    /// From now on the console is told of the stages: the run has started (the model is read and fits). A model refused
    /// before that leaves its one line only.
    /// </summary>
    public void RunStarted()
    {
        lock (gate) telling = true;
        Tell();
    }

    /// <summary>
    /// Writes the console line of the stage the opening is in, once per stage, when it has taken over a second and the
    /// run has started; called by the thread that shows the progress, and by <see cref="Begin"/>.
    /// </summary>
    public void Tell()
    {
        double seconds = Seconds;
        if (seconds < QuietSeconds) return;
        string what;
        lock (gate)
        {
            if (!telling || told == done) return;
            told = done;
            what = stage;
        }
        log.Notice($"Opening '{File}': {what} ({seconds.ToString("0.0", CultureInfo.InvariantCulture)} s)");
    }

    private static double StopwatchSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
