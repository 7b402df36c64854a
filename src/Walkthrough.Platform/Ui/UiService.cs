namespace Walkthrough.Platform.Ui;

/// <summary>On-screen text, buttons and the immediate-mode overlay of one runtime.</summary>
public sealed class UiService
{
    private readonly Runtime runtime;

    internal UiService(Runtime runtime) => this.runtime = runtime;

    internal Runtime Runtime => runtime;
}
