using Walkthrough.Core;

namespace Walkthrough.Tests.Support;

/// <summary>The journal a test shares with the probes and pointer journals of its runtime (each <see cref="TestRuntime"/> has one).</summary>
public sealed class TestJournal : RuntimeModule
{
    /// <summary>Where probes and journals write when they were given no list of their own; null until a test sets it.</summary>
    public List<string>? Lines { get; set; }
}
