namespace Walkthrough.Platform.Display;

/// <summary>The lens profiles offered by name (<see cref="ViewerPresets"/>).</summary>
public enum ViewerPreset
{
    /// <summary>A 2014-style phone viewer: lenses 60 mm apart, 42 mm from the screen, 40° half field, k1 0.441, k2 0.156.</summary>
    Phone2014,

    /// <summary>A 2015-style phone viewer (the default): lenses 64 mm apart, 39 mm from the screen, 60° half field, k1 0.34, k2 0.55.</summary>
    Phone2015,

    /// <summary>The desktop headset's values the viewer mode used before: lenses 64 mm apart, 42 mm from the screen, 45° half field, k1 0.22, k2 0.24.</summary>
    Headset,
}
