namespace Walkthrough.Platform.Ads;

/// <summary>
/// An advertising backend. The calls come from the main thread; the events may be raised on any thread
/// (handlers must only set flags that the main thread reads).
/// </summary>
public interface IAdProvider
{
    /// <summary>Prepares the provider; loads before it do nothing.</summary>
    void Initialize();

    /// <summary>Starts loading one interstitial; <see cref="InterstitialLoaded"/> is raised when it is ready.</summary>
    void LoadInterstitial();

    /// <summary>Shows the loaded interstitial full-screen and raises <see cref="InterstitialOpened"/>; without one nothing is shown.</summary>
    void ShowInterstitial();

    /// <summary>An interstitial has been loaded and can be shown. May be raised on a worker thread.</summary>
    event Action? InterstitialLoaded;

    /// <summary>An interstitial has opened on the screen. May be raised on a worker thread.</summary>
    event Action? InterstitialOpened;
}
