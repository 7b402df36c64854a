using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Devices.Live;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Devices.Live;

/// <summary>
/// A player walking in place on a wide floor with the program's step detector and controller, as the walking scene's
/// rig has them (gravity, 70 kg, the jump threshold that clears real walking); the head looks ahead, still.
/// </summary>
public sealed class WalkScene
{
    private const string Scene = """
        { "name": "walk", "layers": { "8": "Ground" }, "objects": [
          { "name": "StepDetector", "components": [ { "type": "StepDetector" } ] },
          { "name": "Floor", "layer": 8, "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [1000, 1, 1000] } ] },
          { "name": "Player", "tag": "Player", "position": [0, 0.5, 0], "components": [
            { "type": "CapsuleCollider", "Center": [0, 0.5, 0], "Radius": 0.35, "Height": 1.8 },
            { "type": "RigidBody", "FreezeRotation": true, "Mass": 70 },
            { "type": "WIPController", "forwardTransform": "Head", "groundLayerMask": ["Ground"], "jumpDetectionThreshold": 2.5 } ] },
          { "name": "Head", "position": [0, 1.6, 0] } ] }
        """;

    public WalkScene(IMotionSource source)
    {
        T = TestRuntime.WithScene(Scene);
        T.Runtime.MotionSensors.Source = source;
        Player = T.Scene.Find("Player")!;
    }

    /// <summary>The walk with a live phone as its motion source, the phone's lines going to this walk's log.</summary>
    public static WalkScene WithLivePhone(out LiveFeed feed, out LivePhone phone)
    {
        var walk = new WalkScene(new SimulatedPhone());
        feed = new LiveFeed(walk.T.Runtime.Log);
        phone = new LivePhone(feed, "test phone");
        walk.T.Runtime.MotionSensors.Source = phone;
        return walk;
    }

    public TestRuntime T { get; }

    public SceneObject Player { get; }

    /// <summary>Horizontal metres the player has moved from where it started.</summary>
    public float Distance => (Player.Transform.Position with { Y = 0f }).Length();

    /// <summary>Steps one frame of 1/60 s.</summary>
    public void Frame() => T.Runtime.Step(1f / 60f);

    /// <summary>Seconds a walk is run beyond its recording's end: the longest delay and the controller's stopping time, with room to spare.</summary>
    public const float Beyond = 4f;

    /// <summary>The distance a replay of <paramref name="recording"/> walks, played to its end and <see cref="Beyond"/> seconds more.</summary>
    public static float ReplayDistance(string recording)
    {
        RecordingReplay replay = RecordingReplay.Open(recording);
        var walk = new WalkScene(replay);
        walk.T.RunFor((float)replay.Duration + Beyond);
        return walk.Distance;
    }
}
