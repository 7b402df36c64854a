namespace Walkthrough.Platform.Web;

/// <summary>Web requests of one runtime.</summary>
public sealed class WebService
{
    private readonly Runtime runtime;

    internal WebService(Runtime runtime) => this.runtime = runtime;

    internal Runtime Runtime => runtime;
}
