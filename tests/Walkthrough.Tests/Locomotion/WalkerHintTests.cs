/*
 * Loads the shipped walking and garden scenes and checks the on-screen hint that belongs to each
 * walker rig. One test chooses a walker by its number key and reads the labels that are visible
 * through Shown; the other goes through the selector's list of rigs and checks the hint of each
 * for presence, backing and position.
 */
using Walkthrough.Core;
using Walkthrough.Locomotion;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Ui;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Locomotion;

/// <summary>Each walker of the walking scene and the garden says on screen how it moves, while it is the one chosen.</summary>
public sealed class WalkerHintTests
{
    /// <summary>The texts of the rigs' hints that show now.</summary>
    private static List<string> Shown(TestRuntime t)
    {
        var labels = new List<TextLabel>();
        t.Scene.FindComponents(labels);
        // A scene has other labels too, so a hint is recognised by its object being named "Hint"
        // and having a parent. The active check leaves out the hints of rigs that are not chosen.
        return labels.Where(l => l.ScreenSpace && l.IsActiveAndEnabled && l.SceneObject is { Name: "Hint", Parent: not null }).Select(l => l.Text).ToList();
    }

    [Theory]
    [InlineData("walking", 5, "selection button")]
    [InlineData("garden", 5, "selection button")]
    [InlineData("walking", 3, "selection button")]
    [InlineData("garden", 4, "flying")]
    [InlineData("walking", 2, "Look down")]
    [InlineData("garden", 7, "tour")]
    public void Walker_Chosen_ItsHintShowsAndNoOther(string scene, int walker, string says)
    {
        var t = new TestRuntime();
        Assert.True(t.Runtime.LoadSceneNow(scene));
        t.RunFor(0.5f);
        // The digit keys follow each other in the enum, so adding 5 to Alpha0 gives Alpha5.
        t.Input.Tap(KeyCode.Alpha0 + walker);
        t.RunFor(0.5f);

        // Fails both when no hint shows and when a second one is still visible, as after a switch
        // that left the old rig active.
        string hint = Assert.Single(Shown(t));
        Assert.Contains(says, hint);
    }

    [Theory]
    [InlineData("walking")]
    [InlineData("garden")]
    public void Rigs_Every_HasAHintThatReadsOnAnyScenery(string scene)
    {
        var t = new TestRuntime();
        Assert.True(t.Runtime.LoadSceneNow(scene));
        var selectors = new List<WalkerSelector>();
        t.Scene.FindComponents(selectors);
        // The list also holds rigs that are not chosen, so their hints are checked without
        // switching to them.
        foreach (SceneObject rig in selectors[0].rigs)
        {
            TextLabel? hint = rig.Transform.Find("Hint")?.SceneObject.GetComponent<TextLabel>();
            Assert.True(hint != null, $"{scene}: the rig '{rig.Name}' has no hint");
            // The background must be at least half opaque to keep the text readable, and the label
            // must lie beyond three quarters of the screen height.
            Assert.True(hint.Background.A >= 0.5f && hint.ScreenPosition.Y > 0.75f, $"{scene}: the hint of '{rig.Name}' has no backing or sits over the view");
        }
    }
}
