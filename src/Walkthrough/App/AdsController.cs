using Walkthrough.Core;
using Walkthrough.Platform;

namespace Walkthrough.App;

/// <summary>
/// Drives the advertising service: registers for its interstitial events, asks it to load and show
/// interstitials, and keeps <see cref="Ready"/> visible exactly while an advert is loaded and not yet shown.
/// </summary>
public sealed class AdsController : Component
{
    private Action? loaded;
    private Action? opened;

    /// <summary>Indicator shown while an advert is ready.</summary>
    public SceneObject? Ready;

    /// <summary>
    /// True from the service's interstitial-loaded event until its interstitial-opened event. The service may raise
    /// them on a thread of its own, so the flag is volatile; it is read on the main thread each physics step.
    /// </summary>
    public volatile bool IsInterstisialsAdReady;

    /// <summary>Initialises the advertising service and registers for its interstitial-loaded, then interstitial-opened events.</summary>
    public void Init()
    {
        Runtime.Ads.Initialize();
        Unregister();
        loaded = OnInterstisialsLoaded;
        opened = OnInterstisialsOpen;
        Runtime.Ads.InterstitialLoaded += loaded;
        Runtime.Ads.InterstitialOpened += opened;
    }

    /// <summary>Asks the service to load an interstitial advert.</summary>
    public void LoadInterstitialAd() => Runtime.Ads.LoadInterstitial();

    /// <summary>Asks the service to show the loaded interstitial advert.</summary>
    public void ShowInterstitialAd() => Runtime.Ads.ShowInterstitial();

    /// <summary>The service's interstitial-loaded event: an advert is ready.</summary>
    public void OnInterstisialsLoaded() => IsInterstisialsAdReady = true;

    /// <summary>The service's interstitial-opened event: the advert is being shown.</summary>
    public void OnInterstisialsOpen() => IsInterstisialsAdReady = false;

    protected override void OnStart()
    {
    }

    protected override void OnPhysicsStep()
    {
        if (Ready == null || Ready.IsDestroyed)
        {
            Log.WarningOnce(this, static a => $"AdsController on '{a.SceneObject.Path}': the field 'Ready' names no object, so the ready indicator is not shown.");
            return;
        }
        bool ready = IsInterstisialsAdReady;
        if (Ready.ActiveSelf != ready) Ready.SetActive(ready);
    }

    protected override void OnDestroyed() => Unregister();

    private void Unregister()
    {
        if (loaded != null) Runtime.Ads.InterstitialLoaded -= loaded;
        if (opened != null) Runtime.Ads.InterstitialOpened -= opened;
        loaded = opened = null;
    }
}
