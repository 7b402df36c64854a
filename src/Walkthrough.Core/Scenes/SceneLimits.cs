namespace Walkthrough.Core.Scenes;

/// <summary>
/// The bounds a scene must keep to: the size of its file, numbers a scene file may hold, how many objects its load may
/// make and how deep copies of templates may nest while the scene runs. Outside them a file is refused when it loads, or a copy is cut while it runs, with a message.
/// </summary>
public sealed class SceneLimits
{
    /// <summary>Largest magnitude of a number in a scene file (positions, sizes, speeds …): 100 km.</summary>
    public float MaxMagnitude { get; set; } = 100_000f;

    /// <summary>Smallest magnitude of an object's scale on each axis.</summary>
    public float MinScale { get; set; } = 1e-6f;

    /// <summary>Largest magnitude of an object's scale on each axis.</summary>
    public float MaxScale { get; set; } = 1e5f;

    /// <summary>
    /// Longest chain of template copies: templates used inside one another in a scene file (deeper is refused when it
    /// loads), or copies made by the copies themselves while it runs (a copy whose start step copies a template, whose
    /// copy does the same …; the copy that would go deeper is replaced by an empty, inactive stand-in).
    /// </summary>
    public int MaxCopyDepth { get; set; } = 256;

    /// <summary>Most objects one scene load may make, its templates' copies and the check of each template included (100,000 by default).</summary>
    public int MaxObjects { get; set; } = 100_000;

    /// <summary>Largest scene file, bytes (64 MiB by default).</summary>
    public long MaxFileBytes { get; set; } = 64L * 1024 * 1024;
}
