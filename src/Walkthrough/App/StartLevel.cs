using Walkthrough.Core;

namespace Walkthrough.App;

/// <summary>Sits in the start scene: after 15 seconds of game time it loads the scene "menu".</summary>
public sealed class StartLevel : Component
{
    /// <summary>Seconds the start scene shows before the menu.</summary>
    public const float StartDelay = 15f;

    /// <summary>The scene loaded after the start scene.</summary>
    public const string MenuScene = "menu";

    protected override void OnStart() => StartSequence(Begin());

    private IEnumerator<Wait> Begin()
    {
        yield return Wait.Seconds(StartDelay);
        Runtime.LoadScene(MenuScene);
    }
}
