using Walkthrough.Platform.Mathematics;

namespace Walkthrough.Platform.Logging;

/// <summary>
/// The debug log of one runtime: information, warning and error lines delivered to every sink,
/// and debug lines for the developer overlay. Safe to write from any thread.
/// </summary>
public sealed class Log
{
    // Replaced, never changed in place, so a write can deliver to the array it read without copying it.
    private ILogSink[] sinks = [];
    private readonly HashSet<string> onceKeys = new(StringComparer.Ordinal);
    private readonly HashSet<(object Owner, string Site)> firstTimes = new();
    private readonly List<DebugLine> debugLines = new();
    private readonly object gate = new();
    private readonly Time time;

    internal Log(Time time) => this.time = time;

    /// <summary>Adds a sink; it receives every line written from now on.</summary>
    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    /// <summary>Removes a sink (its first occurrence); a sink that was not added is ignored.</summary>
    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            int i = Array.IndexOf(sinks, sink);
            if (i < 0) return;
            var rest = new ILogSink[sinks.Length - 1];
            Array.Copy(sinks, 0, rest, 0, i);
            Array.Copy(sinks, i + 1, rest, i, rest.Length - i);
            sinks = rest;
        }
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string text) => Write(LogLevel.Information, text);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Delivers a line of the level to every sink, on the calling thread.</summary>
    public void Write(LogLevel level, string text)
    {
        ILogSink[] targets = Volatile.Read(ref sinks);
        foreach (ILogSink s in targets) s.Write(level, text);
    }

    /// <summary>Writes a warning the first time this exact text is given; later calls with it write nothing. Returns whether it wrote.</summary>
    public bool WarningOnce(string text) => Once(LogLevel.Warning, text);

    /// <summary>
    /// True the first time it is asked for this owner and site, false ever after. Guard a warning with it when the
    /// condition repeats every frame: <c>if (Log.FirstTime(this, nameof(field))) Log.Warning($"…")</c> builds the
    /// text once, where <see cref="WarningOnce"/> would build it on every call to find it was already written.
    /// </summary>
    public bool FirstTime(object owner, string site)
    {
        lock (gate) return firstTimes.Add((owner, site));
    }

    /// <summary>Writes a line of the level the first time this exact text is given. Returns whether it wrote.</summary>
    public bool Once(LogLevel level, string text)
    {
        lock (gate)
        {
            if (!onceKeys.Add(text)) return false;
        }
        Write(level, text);
        return true;
    }

    /// <summary>
    /// True while the debug lines are shown (the desktop's debug overlay is on). Lines are collected either way; a
    /// component whose lines cost work to compute every frame computes them only while this is set.
    /// </summary>
    public bool DebugLinesShown { get; set; }

    /// <summary>The debug lines showing in this frame. The list is reused; do not keep it.</summary>
    public IReadOnlyList<DebugLine> DebugLines => debugLines;

    /// <summary>Submits a debug line; a duration of 0 shows it for the current frame only.</summary>
    public void DrawLine(Vec3 from, Vec3 to, Color color, float duration = 0f)
    {
        debugLines.Add(new DebugLine(from, to, color, time.Now + Math.Max(0f, duration)));
    }

    /// <summary>Submits a debug ray from an origin along a direction (its length is the direction's length).</summary>
    public void DrawRay(Vec3 origin, Vec3 direction, Color color, float duration = 0f) => DrawLine(origin, origin + direction, color, duration);

    /// <summary>Drops the debug lines whose time has passed; called once per frame after drawing.</summary>
    internal void EndFrame()
    {
        double now = time.Now;
        for (int i = debugLines.Count - 1; i >= 0; i--)
            if (debugLines[i].Until <= now) debugLines.RemoveAt(i);
    }
}
