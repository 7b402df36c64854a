namespace Walkthrough.Platform.Devices.Live;

/// <summary>What went wrong with a live phone's readings; each is logged once (see <see cref="LiveFeed.Report"/>).</summary>
public enum LiveProblem
{
    /// <summary>The phone did not answer in time.</summary>
    NoAnswer,

    /// <summary>The phone could not be reached (connection refused, no route, unknown host).</summary>
    Unreachable,

    /// <summary>The phone answered with an HTTP error status.</summary>
    ErrorStatus,

    /// <summary>A body was not JSON.</summary>
    NotJson,

    /// <summary>A body was JSON but held no readings in a form the program reads.</summary>
    NoReadings,

    /// <summary>A body was larger than the limit.</summary>
    TooLarge,

    /// <summary>Readings were not numbers, infinite, or beyond what a sensor can report.</summary>
    BadValues,

    /// <summary>Readings of sensors the program does not use.</summary>
    UnknownSensors,

    /// <summary>Readings came faster than the frame loop took them; some were dropped.</summary>
    Overflow,

    /// <summary>The phone's measurement is not running.</summary>
    NotMeasuring,

    /// <summary>A request the receiver does not take (another path, method or content type).</summary>
    RefusedRequest,
}
