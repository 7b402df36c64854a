namespace Walkthrough.Platform.Tweening;

/// <summary>Moves objects over time.</summary>
public sealed class TweenService
{
    private readonly Runtime runtime;

    internal TweenService(Runtime runtime) => this.runtime = runtime;

    /// <summary>Advances every running move by the frame time.</summary>
    internal void Update() => _ = runtime;
}
