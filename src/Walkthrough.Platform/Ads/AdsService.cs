namespace Walkthrough.Platform.Ads;

/// <summary>The advertising service of one runtime.</summary>
public sealed class AdsService
{
    private readonly Runtime runtime;

    internal AdsService(Runtime runtime) => this.runtime = runtime;

    internal Runtime Runtime => runtime;
}
