using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;

namespace Walkthrough.App;

/// <summary>
/// Sits in the start scene beside <see cref="StartLevel"/>: whoever does not want to wait goes to the menu at once by
/// the selection button, a mouse click (a press and release without a drag; a drag looks around), Enter or Space.
/// Whoever does nothing gets the menu after <see cref="StartLevel"/>'s wait, as before.
/// </summary>
public sealed class StartSkip : Component, IControlSource
{
    /// <summary>The id of the help's line for going to the menu at once.</summary>
    public const string SkipControl = "skip";

    private const string SelectionButton = "Fire1";

    protected override void OnFrame()
    {
        InputService input = Runtime.Input;
        if (input.GetButtonDown(SelectionButton) || input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space) || Runtime.Ui.Clicked)
            Runtime.LoadScene(StartLevel.MenuScene);
    }

    /// <summary>The keys and the click that go to the menu now.</summary>
    public void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        controls.Add(SkipControl, $"{controls.Button(SelectionButton)}, Enter, Space or a click", $"go to the menu now (it opens by itself after {StartLevel.StartDelay:0} s)");
    }
}
