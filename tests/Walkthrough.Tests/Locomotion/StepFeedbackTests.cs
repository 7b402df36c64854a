/*
 * Covers two components that accompany walking: PlaySoundOnStep, which plays a sound player's clip
 * at each step event, and ChildOnlyPosition, which makes an object follow another's position but
 * not its rotation. Each test loads a small scene from JSON, runs frames and then looks at the
 * player, the transform or the log. The sound tests cause steps mainly by tapping the up arrow,
 * the detector's default simulation key, so they need no motion data.
 */
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Audio;
using Walkthrough.Platform.Input;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Locomotion;

public class StepFeedbackTests
{
    /// <summary>
    /// The sound value names the object that carries the SoundPlayer, here the same object as
    /// PlaySoundOnStep itself.
    /// </summary>
    private const string SoundScene = """
        { "name": "sound", "objects": [
          { "name": "Detector", "components": [ { "type": "StepDetector" } ] },
          { "name": "Steps", "components": [ { "type": "SoundPlayer" }, { "type": "PlaySoundOnStep", "sound": "Steps" } ] } ] }
        """;

    [Fact]
    public void PlaySoundOnStep_TwoStepsQuarterSecondApart_SecondRestartsTheClip()
    {
        var t = TestRuntime.WithScene(SoundScene);
        SoundPlayer player = t.Scene.Find("Steps")!.GetComponent<SoundPlayer>()!;
        // 44100 mono samples at 44100 Hz last one second, so the clip is still playing when the
        // second step comes.
        player.Clip = new AudioClip("one second", new float[44100], 44100, 1);
        t.Run(1);
        Assert.False(player.IsPlaying);
        t.Input.Tap(KeyCode.UpArrow); // a step fired with the simulation key also plays
        t.Run(1);
        Assert.True(player.IsPlaying);
        t.RunFor(0.25f);
        Assert.InRange(player.PlaybackTime, 0.2f, 0.3f);
        t.Input.Tap(KeyCode.UpArrow);
        t.Run(1);
        Assert.True(player.IsPlaying);
        // Restarted, the clip is at most about one frame in (1/60 = 0.017 s); had it played on, it
        // would be near 0.27 s.
        Assert.InRange(player.PlaybackTime, 0f, 0.02f);
    }

    [Fact]
    public void PlaySoundOnStep_DetectedStep_PlaysTheSound()
    {
        var t = TestRuntime.WithScene(SoundScene);
        SoundPlayer player = t.Scene.Find("Steps")!.GetComponent<SoundPlayer>()!;
        player.Clip = new AudioClip("one second", new float[44100], 44100, 1);
        t.Runtime.MotionSensors.Source = new Platform.Devices.ScriptedMotion { UserAcceleration = new Vec3(0f, -0.6f, 0f) };
        // Four frames are the fewest that can give a step with the default filter, which averages
        // four samples. Their mean of -0.6 is below the starting threshold of 0 and far enough
        // from 0 to be accepted.
        t.Run(4);
        Assert.True(player.IsPlaying);
    }

    /// <summary>
    /// Without a detector nothing turns the key into a step, and registering the listener fails
    /// silently, so the log stays empty.
    /// </summary>
    [Fact]
    public void PlaySoundOnStep_NoDetector_NeverPlaysAndSaysNothing()
    {
        var t = TestRuntime.WithScene("""
            { "name": "sound", "objects": [ { "name": "Steps", "components": [ { "type": "SoundPlayer" }, { "type": "PlaySoundOnStep", "sound": "Steps" } ] } ] }
            """);
        SoundPlayer player = t.Scene.Find("Steps")!.GetComponent<SoundPlayer>()!;
        player.Clip = new AudioClip("one second", new float[44100], 44100, 1);
        t.Input.Tap(KeyCode.UpArrow);
        t.Run(3);
        Assert.False(player.IsPlaying);
        Assert.Empty(t.Log.Lines);
    }

    [Fact]
    public void PlaySoundOnStep_SoundUnset_OneWarningAcrossSteps()
    {
        var t = TestRuntime.WithScene("""
            { "name": "sound", "objects": [
              { "name": "Detector", "components": [ { "type": "StepDetector" } ] },
              { "name": "Steps", "components": [ { "type": "PlaySoundOnStep" } ] } ] }
            """);
        for (int i = 0; i < 3; i++)
        {
            t.Input.Tap(KeyCode.UpArrow);
            // The second frame lets the key come up again, so each tap is a new press and a new
            // step.
            t.Run(2);
        }
        Assert.Single(t.Log.Lines, l => l.Contains("PlaySoundOnStep") && l.Contains("no sound is set"));
    }

    [Fact]
    public void ChildOnlyPosition_ParentMovesAndTurns_FollowsPositionOnly()
    {
        var t = TestRuntime.WithScene("""
            { "name": "follow", "objects": [
              { "name": "Parent", "position": [1, 0, 0] },
              { "name": "Follower", "position": [1, 2, 3], "rotation": [0, 10, 0], "components": [ { "type": "ChildOnlyPosition", "locParent": "Parent" } ] } ] }
            """);
        // The offset, (1, 2, 3) - (1, 0, 0) = (0, 2, 3), has to be taken before the parent is
        // turned or moved.
        t.Run(1);
        Transform parent = t.Scene.Find("Parent")!.Transform;
        Transform follower = t.Scene.Find("Follower")!.Transform;
        parent.Rotation = Walkthrough.Core.Mathematics.Rotation.Euler(0f, 90f, 0f);
        t.Run(1);
        Assert.Equal(new Vec3(1f, 2f, 3f), follower.Position); // no orbit around a turning parent
        Assert.Equal(10f, follower.EulerAngles.Y, 3);
        parent.Position += new Vec3(1f, 0f, 0f);
        t.Run(1);
        // The position is the parent's plus the fixed offset: (2, 0, 0) + (0, 2, 3). It is set
        // anew each frame rather than shifted by the parent's movement, which is why the change
        // below is undone.
        Assert.Equal(new Vec3(2f, 2f, 3f), follower.Position);
        follower.Position = Vec3.Zero; // moved by something else: undone next frame
        t.Run(1);
        Assert.Equal(new Vec3(2f, 2f, 3f), follower.Position);
        // Once the parent is gone the follower stays where it last was.
        parent.SceneObject.Destroy();
        t.Run(1);
        Assert.Equal(new Vec3(2f, 2f, 3f), follower.Position);
    }

    /// <summary>
    /// An unset parent is allowed and logs nothing, unlike the unset sound above, which gives a
    /// warning.
    /// </summary>
    [Fact]
    public void ChildOnlyPosition_ParentUnset_DoesNothing()
    {
        var t = TestRuntime.WithScene("""
            { "name": "follow", "objects": [ { "name": "Follower", "position": [1, 2, 3], "components": [ { "type": "ChildOnlyPosition" } ] } ] }
            """);
        t.Run(3);
        Assert.Equal(new Vec3(1f, 2f, 3f), t.Scene.Find("Follower")!.Transform.Position);
        Assert.Empty(t.Log.Lines);
    }
}
