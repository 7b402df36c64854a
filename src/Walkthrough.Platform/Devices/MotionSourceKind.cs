namespace Walkthrough.Platform.Devices;

/// <summary>What moves the phone whose readings the motion sensors take: what a scene's hints tell the user to do.</summary>
public enum MotionSourceKind
{
    /// <summary>Nothing: a still phone stands in for one (no phone is tracked).</summary>
    Still,

    /// <summary>The simulated phone, turned and walked with the desktop's mouse and keys.</summary>
    Simulated,

    /// <summary>A recording of a phone, replayed: the recording walks and turns, not the user.</summary>
    Recording,

    /// <summary>A real phone, live over the network: the user walks and turns with it.</summary>
    Live,
}
