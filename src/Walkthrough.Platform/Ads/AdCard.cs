using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Ads;

/// <summary>One local interstitial: an image file, or a text card with a title and a body on a coloured background.</summary>
public sealed record AdCard(string Name, string Title, string Text, string? ImagePath, Color Background, Color Foreground)
{
    /// <summary>The line the overlay shows so the user knows how to close it.</summary>
    public const string CloseHint = "Click, or press Left Ctrl, gamepad A, Esc, Enter or Space to close";
}
