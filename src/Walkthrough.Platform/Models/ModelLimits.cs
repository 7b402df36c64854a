namespace Walkthrough.Platform.Models;

/// <summary>The largest model the loader accepts; a file past any of these is refused with a message instead of filling memory.</summary>
public sealed class ModelLimits
{
    /// <summary>Largest model file, or file it names (a buffer, a material file, an image), bytes (256 MiB by default).</summary>
    public long MaxFileBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Most bytes one load reads in all: the model file, every file it names (each once) and the data it embeds (512 MiB by default).</summary>
    public long MaxLoadBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>Most bytes a glTF file may embed as base64 <c>data:</c> URIs, decoded (64 MiB by default); larger data belongs in a .bin beside it or in a .glb.</summary>
    public long MaxEmbeddedBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Most pixels of a model's images once decoded, over all its images (128 Mi by default: two of 8192 × 8192, or 32 of 2048 × 2048); an image past it is drawn in its colour.</summary>
    public long MaxTexturePixels { get; init; } = 128L * 1024 * 1024;

    /// <summary>Widest and tallest image a material is painted with, pixels (8192 by default); a larger one is drawn in its colour.</summary>
    public int MaxTextureSize { get; init; } = 8192;

    /// <summary>Most vertices over all meshes (8 million by default).</summary>
    public int MaxVertices { get; init; } = 8_000_000;

    /// <summary>Most triangles over all meshes (8 million by default), counted once per mesh and again once per node that draws it.</summary>
    public int MaxTriangles { get; init; } = 8_000_000;

    /// <summary>Most nodes in the tree (100,000 by default).</summary>
    public int MaxNodes { get; init; } = 100_000;

    /// <summary>Most levels of nodes nested in one another (256 by default, at most <see cref="MostNodeDepth"/>).</summary>
    public int MaxNodeDepth { get; init; } = 256;

    /// <summary>The largest <see cref="MaxNodeDepth"/> a setting may give: the glTF library walks the tree by recursion, and 50,000 levels ran out of stack.</summary>
    public const int MostNodeDepth = 4096;

    /// <summary>Largest distance of a vertex or a node from the model's origin, metres (1,000 km by default).</summary>
    public float MaxCoordinate { get; init; } = 1e6f;

    /// <summary>The limits used when none are given.</summary>
    public static ModelLimits Default { get; } = new();
}
