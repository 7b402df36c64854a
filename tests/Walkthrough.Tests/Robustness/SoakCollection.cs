namespace Walkthrough.Tests.Robustness;

/// <summary>The soak test runs alone, after the others: it measures the process's managed memory.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    /// <summary>The collection's name.</summary>
    public const string Name = "Soak";
}
