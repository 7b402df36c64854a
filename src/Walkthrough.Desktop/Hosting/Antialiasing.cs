namespace Walkthrough.Desktop.Hosting;

/// <summary>How many samples per pixel the scene is drawn with (setting Antialias, option --antialias).</summary>
public enum Antialiasing
{
    /// <summary>Off where the GL renderer is a software one (every sample costs it in full), 4 samples otherwise.</summary>
    Auto = 0,

    /// <summary>One sample per pixel.</summary>
    Off = 1,

    /// <summary>2 samples per pixel.</summary>
    Two = 2,

    /// <summary>4 samples per pixel.</summary>
    Four = 4,

    /// <summary>8 samples per pixel.</summary>
    Eight = 8,
}
