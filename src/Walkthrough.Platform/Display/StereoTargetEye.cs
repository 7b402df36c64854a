namespace Walkthrough.Platform.Display;

/// <summary>Which eye images a camera renders to in stereo.</summary>
public enum StereoTargetEye
{
    /// <summary>No eye: the camera does not render in stereo.</summary>
    None,

    /// <summary>The left eye's image only.</summary>
    Left,

    /// <summary>The right eye's image only.</summary>
    Right,

    /// <summary>Both eyes' images.</summary>
    Both,
}
