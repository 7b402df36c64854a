/*
 * Scans what the shipped scenes can show a user and fails when a text contains a name from the
 * input system. Scenes supplies the scene names from the shipped catalog, and the theory loads
 * each in a new runtime, gathers the strings of labels, buttons and hints into one list and
 * compares it with internalNames.
 */
using Walkthrough.Platform.Ui;
using Walkthrough.Tests.Support;
using Walkthrough.Tracking;

namespace Walkthrough.Tests.App;

/// <summary>The words a user reads in the shipped scenes: keys and buttons by their names, never the input system's.</summary>
public sealed class UserTextTests
{
    private static readonly string[] internalNames = ["Fire1", "Jump", "Mouse X", "Mouse Y", "Horizontal", "Vertical", "Cancel"];

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        // Read from the catalog, so a newly shipped scene is tested without a change here.
        foreach (string name in TestRuntime.ShippedScenes().Names) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Texts_ShippedScene_NameNoInputSystemName(string scene)
    {
        var t = new TestRuntime();
        Assert.True(t.Runtime.LoadSceneNow(scene));
        var texts = new List<string>();
        var labels = new List<TextLabel>();
        // Inactive objects are included because a scene may show them later.
        t.Scene.FindComponents(labels, includeInactive: true);
        texts.AddRange(labels.Select(l => l.Text));
        var buttons = new List<Button>();
        t.Scene.FindComponents(buttons, includeInactive: true);
        texts.AddRange(buttons.Select(b => b.Label));
        var hints = new List<TrackingHint>();
        t.Scene.FindComponents(hints, includeInactive: true);
        texts.AddRange(hints.SelectMany(h => new[] { h.GyroscopeText, h.AccelerometerText, h.TiltText, h.MouseText, h.SimulatedText, h.RecordingText, h.LiveText }));
        var motionHints = new List<MotionHint>();
        t.Scene.FindComponents(motionHints, includeInactive: true);
        texts.AddRange(motionHints.SelectMany(h => new[] { h.SimulatedText, h.RecordingText, h.LiveText, h.StillText }));
        foreach (string text in texts)
            foreach (string name in internalNames)
                Assert.False(text.Contains(name, StringComparison.Ordinal), $"'{text}' in {scene} names '{name}'");
    }
}
