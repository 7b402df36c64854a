/*
 * Plays the shipped walking scene through the phone and the keyboard and checks movement, sound,
 * camera and log. Load installs a phone with a heading of 30° before loading the scene. The tests
 * then walk in place with the rig active at the start, or press a number key to switch to another
 * rig and watch that one. Two of them also require that nothing above or below information level
 * was logged.
 */
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Platform;
using Walkthrough.Platform.Audio;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Input;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Locomotion;

/// <summary>The shipped "walking" scene, driven the way a person would try it.</summary>
public class WalkingSceneTests
{
    private static TestRuntime Load()
    {
        var t = new TestRuntime();
        t.Runtime.MotionSensors.Source = new SimulatedPhone { HasGyroscope = true, Heading = 30f };
        // If loading fails, the collected log lines become the failure message, so the cause can
        // be read from the test result.
        Assert.True(t.Runtime.LoadSceneNow("walking"), string.Join("\n", t.Log.Lines));
        return t;
    }

    [Fact]
    public void WalkingInPlace_StepsPlayTheFootstepAndMoveThePlayerAlongTheGaze()
    {
        var t = Load();
        var phone = (SimulatedPhone)t.Runtime.MotionSensors.Source;
        SceneObject player = t.Scene.Find("WalkInPlace/Player")!;
        SoundPlayer footsteps = player.GetComponent<SoundPlayer>()!;
        Assert.Equal("audio/footstep.wav", footsteps.ClipAsset);
        Assert.True(footsteps.Clip!.Length > 0.1f);
        t.RunFor(1f);
        Vec3 start = player.Transform.Position;
        phone.WalkingInPlace = true;
        bool heard = false;
        for (int i = 0; i < 300; i++)
        {
            t.Run(1);
            // Playback is checked after each frame and remembered, because a short clip may have
            // ended by the time the loop does.
            heard |= footsteps.IsPlaying;
        }
        Assert.True(heard);
        Vec3 moved = (player.Transform.Position - start) with { Y = 0f };
        Assert.True(moved.Length() > 3f, $"moved {moved.Length()} m");
        Vec3 gaze = t.Scene.Find("WalkInPlace/Head")!.Transform.Forward with { Y = 0f };
        // Both vectors are flattened and normalised, so the dot product is the cosine of the angle
        // between them; 0.98 allows about 11°.
        Assert.True(Vec3.Dot(Vec3.Normalize(moved), Vec3.Normalize(gaze)) > 0.98f);
        Assert.DoesNotContain(t.Log.Entries, e => e.Level != LogLevel.Information);
    }

    /// <summary>
    /// Choosing a rig must switch off the previous one and hand the main camera to the new rig's
    /// own head.
    /// </summary>
    [Fact]
    public void NumberKeys_GamepadRig_WalksByTheAxes()
    {
        var t = Load();
        t.Run(5);
        t.Input.Tap(KeyCode.Alpha6);
        t.Run(2);
        Assert.False(t.Scene.Find("WalkInPlace")!.ActiveSelf);
        SceneObject rig = t.Scene.Find("Gamepad")!;
        Assert.True(rig.ActiveSelf);
        Assert.Same(rig.Transform.Find("Head")!.SceneObject, t.Runtime.Display.MainCamera!.SceneObject);
        t.RunFor(0.5f);
        // The start is measured after half a second, so settling after the switch is not counted.
        Vec3 start = rig.Transform.Position;
        t.Input.GamepadConnected = true;
        t.Input.SetGamepadAxis(1, 1f);
        t.RunFor(1f);
        Vec3 moved = (rig.Transform.Position - start) with { Y = 0f };
        // The axis is held fully for one second, so the distance in metres is also the average
        // speed.
        Assert.InRange(moved.Length(), 2.5f, 3.1f);
    }

    /// <summary>
    /// A rig that lacks a component or reference would log a warning on start. The one second run
    /// gives it time to do so, and the log must also name the chosen rig.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Alpha2, "LookWalk")]
    [InlineData(KeyCode.Alpha3, "Autowalk")]
    [InlineData(KeyCode.Alpha4, "Autofly")]
    [InlineData(KeyCode.Alpha5, "AdvancedWalk")]
    public void NumberKeys_EachWalkerRig_StartsWithoutWarnings(KeyCode key, string rig)
    {
        var t = Load();
        t.Run(5);
        t.Input.Tap(key);
        t.RunFor(1f);
        Assert.True(t.Scene.Find(rig)!.ActiveSelf);
        Assert.Contains($": {rig}", string.Join("\n", t.Log.Lines));
        Assert.DoesNotContain(t.Log.Entries, e => e.Level != LogLevel.Information);
    }
}
