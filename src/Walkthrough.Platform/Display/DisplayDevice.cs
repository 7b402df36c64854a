namespace Walkthrough.Platform.Display;

/// <summary>The display devices: the plain single view, split-screen stereo and head-mounted stereo with lenses.</summary>
public enum DisplayDevice
{
    /// <summary>No stereo device: a plain single view (named "").</summary>
    None = 0,

    /// <summary>Split-screen stereo without head mounting: one image per eye side by side (named "split").</summary>
    Split = 1,

    /// <summary>Head-mounted stereo: one image per eye with lens distortion (named "cardboard").</summary>
    Cardboard = 2,
}
