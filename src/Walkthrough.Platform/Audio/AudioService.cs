namespace Walkthrough.Platform.Audio;

/// <summary>Sound playback of one runtime.</summary>
public sealed class AudioService
{
    private readonly Runtime runtime;

    internal AudioService(Runtime runtime) => this.runtime = runtime;

    /// <summary>Advances playback by the frame time.</summary>
    internal void Update() => _ = runtime;
}
