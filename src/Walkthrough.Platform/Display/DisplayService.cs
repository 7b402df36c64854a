namespace Walkthrough.Platform.Display;

/// <summary>The stereo display state of the program; global to the runtime and kept across scene loads.</summary>
public sealed class DisplayService
{
    private readonly Runtime runtime;

    internal DisplayService(Runtime runtime) => this.runtime = runtime;

    internal void OnSceneLoaded(Scene scene) => _ = (runtime, scene);
}
