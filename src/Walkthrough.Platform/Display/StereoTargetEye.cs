namespace Walkthrough.Platform.Display;

/// <summary>Which eye images a camera renders to in stereo.</summary>
public enum StereoTargetEye
{
    /// <summary>No eye: the camera does not render in stereo.</summary>
    None,
    Left,
    Right,
    Both,
}
