namespace Walkthrough.Platform.Ads;

/// <summary>Where the adverts stand, as the advert service's status tells it.</summary>
public enum AdvertState
{
    /// <summary>The service is not set up: loading does nothing yet.</summary>
    NotSetUp,

    /// <summary>Set up, with no advert loaded or loading.</summary>
    SetUp,

    /// <summary>An advert is loading.</summary>
    Loading,

    /// <summary>An advert is loaded and can be shown.</summary>
    Ready,

    /// <summary>An advert is on the screen.</summary>
    Showing,
}
