using System.Diagnostics.CodeAnalysis;

namespace Walkthrough.Core.Logging;

/// <summary>Keeps every line exactly as logged; for tests and the in-app log overlay.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly List<(LogLevel Level, string Text)> entries = new();

    /// <summary>Most lines kept; older ones are dropped first. 0 keeps all.</summary>
    public int Capacity { get; init; }

    /// <summary>Keeps the line, dropping the oldest beyond <see cref="Capacity"/>.</summary>
    public void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            entries.Add((level, text));
            if (Capacity > 0 && entries.Count > Capacity) entries.RemoveRange(0, entries.Count - Capacity);
        }
    }

    /// <summary>A copy of the lines so far.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    /// <summary>The texts of the lines so far.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "a query of the kept lines for tests and commands; the sink's Write takes no part")]
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return entries.Select(e => e.Text).ToArray(); }
    }

    /// <summary>How many kept lines are exactly <paramref name="text"/>.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "a query of the kept lines for tests and commands; the sink's Write takes no part")]
    public int Count(string text)
    {
        lock (gate) return entries.Count(e => e.Text == text);
    }

    /// <summary>Whether any kept line contains <paramref name="fragment"/>.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "a query of the kept lines for tests and commands; the sink's Write takes no part")]
    public bool Contains(string fragment)
    {
        lock (gate) return entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Drops every kept line.</summary>
    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
