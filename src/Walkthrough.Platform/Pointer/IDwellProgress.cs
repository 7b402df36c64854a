namespace Walkthrough.Platform.Pointer;

/// <summary>A component that selects itself after the gaze rests on it for a while; the reticle shows how far along that is.</summary>
public interface IDwellProgress
{
    /// <summary>Share of the dwell done so far: 0 when no dwell runs, rising to 1 at selection.</summary>
    float DwellFraction { get; }
}
