namespace Walkthrough.Platform.Models;

/// <summary>The largest model the loader accepts; a file past any of these is refused with a message instead of filling memory.</summary>
public sealed class ModelLimits
{
    /// <summary>Largest model file, bytes (256 MiB by default).</summary>
    public long MaxFileBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Most vertices over all meshes (8 million by default).</summary>
    public int MaxVertices { get; init; } = 8_000_000;

    /// <summary>Most triangles over all meshes (8 million by default), counted once per mesh and again once per node that draws it.</summary>
    public int MaxTriangles { get; init; } = 8_000_000;

    /// <summary>Most nodes in the tree (100,000 by default).</summary>
    public int MaxNodes { get; init; } = 100_000;

    /// <summary>Largest distance of a vertex or a node from the model's origin, metres (1,000 km by default).</summary>
    public float MaxCoordinate { get; init; } = 1e6f;

    /// <summary>The limits used when none are given.</summary>
    public static ModelLimits Default { get; } = new();
}
