namespace Walkthrough.Desktop.Hosting;

/// <summary>Where the phone's motion comes from (setting Tracking, option --tracking).</summary>
public enum TrackingMode
{
    /// <summary>No phone sensors: only the mouse camera turns the view ("mouse").</summary>
    Mouse,

    /// <summary>The simulated phone, turned and walked with mouse and keys ("phone").</summary>
    Phone,

    /// <summary>A phone sensor recording played back ("replay").</summary>
    Replay,

    /// <summary>A real phone's sensors over the network, polled (--phone) or pushed to the program (--listen) ("live").</summary>
    Live,
}
