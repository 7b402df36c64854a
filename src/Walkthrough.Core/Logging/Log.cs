using Walkthrough.Core.Mathematics;

namespace Walkthrough.Core.Logging;

/// <summary>
/// The debug log of one runtime: information, warning and error lines delivered to every sink,
/// and debug lines for the developer overlay. Safe to write from any thread.
/// </summary>
public sealed partial class Log
{
    // Replaced, never changed in place, so a write can deliver to the array it read without copying it.
    private ILogSink[] sinks = [];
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

    /// <summary>Writes a notice: the answer to what the user asked for, which the console shows by default.</summary>
    public void Notice(string text) => Write(LogLevel.Notice, text);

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

    /// <summary>Writes an information line formatted into the caller's reused buffer (a line written every frame).</summary>
    public void Info(ReadOnlySpan<char> text) => Write(LogLevel.Information, text);

    /// <summary>Delivers a line held in a reused buffer to every sink; sinks that keep it copy it, the others allocate nothing.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        ILogSink[] targets = Volatile.Read(ref sinks);
        foreach (ILogSink s in targets) s.Write(level, text);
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
