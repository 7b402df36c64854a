namespace Walkthrough.Platform.Devices.Live;

/// <summary>What one batch from a phone held: readings taken, and what was skipped and why.</summary>
public struct LiveParse
{
    /// <summary>Readings taken.</summary>
    public int Taken { get; set; }

    /// <summary>Readings of sensors the program does not use.</summary>
    public int Unknown { get; set; }

    /// <summary>Readings with a value that is not a number, infinite or beyond what a sensor reports.</summary>
    public int Bad { get; set; }

    /// <summary>Readings missing their time or a value.</summary>
    public int Missing { get; set; }

    /// <summary>The body was not JSON.</summary>
    public bool NotJson { get; set; }

    /// <summary>The body was JSON without readings where they belong.</summary>
    public bool NoReadings { get; set; }

    /// <summary>Whether the batch could be read at all (JSON in the expected shape).</summary>
    public readonly bool Readable => !NotJson && !NoReadings;
}
