namespace Walkthrough.Platform.Navigation;

/// <summary>Walkable surfaces, paths and line tests of one runtime.</summary>
public sealed class NavigationService
{
    private readonly Runtime runtime;

    internal NavigationService(Runtime runtime) => this.runtime = runtime;

    internal void OnSceneLoaded(Scene scene) => _ = (runtime, scene);
}
