/*
 * Checks the hint texts of the walking, garden and tracking scenes against each kind of motion
 * source. Run sets the source, loads a scene and lets a few frames pass; the tests then read the
 * label that is showing. The walking hints are found through the active MotionHint, the tracking
 * hint through the object named Help. The tracking test also compares the hint's opening words
 * with the mode that SceneStatus reports, so the two cannot drift apart.
 */
using Walkthrough.Desktop.Hosting;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Devices.Live;
using Walkthrough.Platform.Ui;
using Walkthrough.Tests.Support;
using Walkthrough.Tracking;

namespace Walkthrough.Tests.Tracking;

/// <summary>The scenes' hints say what to do with the phone in force: the simulated phone's keys, a recording, a live phone, or none.</summary>
public sealed class MotionHintTests
{
    /// <summary>A motion source of each kind the host runs with (a live phone that has sent nothing, as at the start).</summary>
    private static IMotionSource? Source(MotionSourceKind kind, TestRuntime t) => kind switch
    {
        MotionSourceKind.Simulated => new SimulatedPhone(),
        MotionSourceKind.Recording => RecordingReplay.Open(Samples.Walk),
        MotionSourceKind.Live => new LivePhone(new LiveFeed(t.Runtime.Log), "test phone"),
        _ => null,
    };

    /// <summary>
    /// The source is set before the scene loads, so the scene's components meet it from their first
    /// frame. For Still, Source gives null and the runtime keeps the source it started with; the
    /// assertion on Kind proves that this default counts as Still, and that the other sources
    /// report the kind the row asks for.
    /// </summary>
    private static TestRuntime Run(string scene, MotionSourceKind kind)
    {
        var t = new TestRuntime();
        if (Source(kind, t) is { } source) t.Runtime.MotionSensors.Source = source;
        Assert.Equal(kind, t.Runtime.MotionSensors.Kind);
        Assert.True(t.Runtime.LoadSceneNow(scene));
        // The label is read only after a few frames, so that components which write their text
        // while frames run have had their turn.
        t.Run(5);
        return t;
    }

    /// <summary>The text of the one hint of the walker chosen (the active MotionHint's label).</summary>
    private static string ShownHint(TestRuntime t)
    {
        var hints = new List<MotionHint>();
        t.Scene.FindComponents(hints);
        // Single fails both when no hint is active and when two are, so it also checks that hints
        // of walkers not chosen are hidden.
        MotionHint hint = Assert.Single(hints, h => h.SceneObject.ActiveInHierarchy);
        return hint.SceneObject.GetComponent<TextLabel>()!.Text;
    }

#pragma warning disable IDE0055 // the table is aligned by hand
    /// <summary>
    /// The last column is a text that must not appear. It is null for the simulated phone, whose
    /// own hint rightly names the keys; the other rows make sure that those instructions do not
    /// leak into a recording, a live phone or no phone.
    /// </summary>
    [Theory]
    [InlineData("walking", MotionSourceKind.Simulated, "simulated phone: hold F",   null)]
    [InlineData("walking", MotionSourceKind.Recording, "Replaying a recording",     "hold F")]
    [InlineData("walking", MotionSourceKind.Live,      "Walk in place with the phone", "simulated")]
    [InlineData("walking", MotionSourceKind.Still,     "No phone walks here",       "simulated")]
    [InlineData("garden",  MotionSourceKind.Simulated, "simulated phone: hold F",   null)]
    [InlineData("garden",  MotionSourceKind.Recording, "Replaying a recording",     "hold F")]
    [InlineData("garden",  MotionSourceKind.Live,      "Walk in place with the phone", "simulated")]
    [InlineData("garden",  MotionSourceKind.Still,     "No phone walks here",       "simulated")]
#pragma warning restore IDE0055
    public void WalkInPlaceHint_EachMotionSource_SaysWhatWalks(string scene, MotionSourceKind kind, string says, string? never)
    {
        string text = ShownHint(Run(scene, kind));
        Assert.Contains(says, text, StringComparison.Ordinal);
        // The arrow key is expected in all rows, since the hint must name a way to move even when
        // no phone walks.
        Assert.Contains("Up arrow", text, StringComparison.Ordinal);
        if (never != null) Assert.DoesNotContain(never, text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void WalkInPlaceHint_SourceChangesWhileShown_FollowsIt()
    {
        TestRuntime t = Run("walking", MotionSourceKind.Simulated);
        t.Runtime.MotionSensors.Source = RecordingReplay.Open(Samples.Walk);
        // One frame is all the hint gets to follow the new source; a text chosen once when the
        // scene loads would fail here.
        t.Run(1);
        Assert.Contains("Replaying a recording", ShownHint(t), StringComparison.Ordinal);
        t.Runtime.MotionSensors.Source = new SimulatedPhone();
        t.Run(1);
        Assert.Contains("simulated phone: hold F", ShownHint(t), StringComparison.Ordinal);
    }

#pragma warning disable IDE0055 // the table is aligned by hand
    /// <summary>
    /// A null in the last column means that the hint should give no instruction for moving a phone,
    /// because there is none.
    /// </summary>
    [Theory]
    [InlineData(MotionSourceKind.Simulated, "Gyroscope: ",          "Simulated phone: hold the right mouse button")]
    [InlineData(MotionSourceKind.Recording, "Accelerometer tilt: ", "A recording is replayed")]
    [InlineData(MotionSourceKind.Live,      "Gyroscope: ",          "Live phone: turn and tilt the phone")]
    [InlineData(MotionSourceKind.Still,     "Accelerometer and phone camera: ", null)]
#pragma warning restore IDE0055
    public void TrackingSceneHint_EachMotionSource_SaysWhatMovesThePhoneAndAgreesWithTheStatus(MotionSourceKind kind, string mode, string? how)
    {
        TestRuntime t = Run("tracking", kind);
        string text = t.Scene.Find("Help")!.GetComponent<TextLabel>()!.Text;
        Assert.StartsWith(mode, text, StringComparison.Ordinal);
        // The status line names the same tracking (the sample recording is of the accelerometer alone: tilt only).
        string status = SceneStatus.Control(t.Runtime) switch
        {
            ViewControl.Gyroscope => "Gyroscope: ",
            ViewControl.AccelerometerTilt => "Accelerometer tilt: ",
            // Without a gyroscope the scene shows the accelerometer's tracking through its corrected camera.
            ViewControl.AccelerometerAndCamera or ViewControl.CorrectedCamera => "Accelerometer and phone camera: ",
            ViewControl other => other.ToString(),
        };
        // An unexpected control falls through to its own name in the switch above, so a mismatch
        // shows that name in the failure message.
        Assert.Equal(mode, status);
        if (how != null) Assert.Contains(how, text, StringComparison.Ordinal);
        else Assert.DoesNotContain("phone:", text, StringComparison.OrdinalIgnoreCase);
        if (kind != MotionSourceKind.Simulated) Assert.DoesNotContain("mouse", text, StringComparison.OrdinalIgnoreCase);
    }
}
