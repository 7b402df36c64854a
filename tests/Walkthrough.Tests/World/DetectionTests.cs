using System.Globalization;
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;
using Walkthrough.World;

namespace Walkthrough.Tests.World;

public class DetectionTests
{
    private const string NoCrosshairLine = "<color=yellow><b>No CrosshairPrefab was found.</b></color>";
    private const string NoTextLine = "<color=yellow><b>No TextPrefab was found.</b></color>";

    /// <summary>A player rig at the origin looking along +z at a door whose near face is <paramref name="doorDistance"/> metres away, a wall to the right and a floor.</summary>
    private static string Room(float doorDistance = 2.95f, bool templates = true) => $$"""
        {
          "objects": [
            { "name": "Floor", "position": [0, -0.5, 0], "scale": [30, 1, 30], "components": [ { "type": "BoxCollider" } ] },
            { "name": "Wall", "position": [3, 1.5, 0], "scale": [0.2, 3, 6], "components": [ { "type": "BoxCollider" } ] },
            { "name": "Fake", "tag": "Door", "position": [0, 1.5, -3], "scale": [1.6, 2.2, 0.1], "components": [ { "type": "BoxCollider" } ] },
            { "name": "Panel", "position": [0, 1.15, {{(doorDistance + 0.05f).ToString(CultureInfo.InvariantCulture)}}], "scale": [1.6, 2.2, 0.1],
              "components": [ { "type": "BoxCollider" }, { "type": "Door" } ] },
            { "name": "Rig", "layer": 2, "position": [0, 0.02, 0],
              "components": [ { "type": "CharacterMover" }, { "type": "Detection" {{(templates ? ", \"TextPrefab\": \"Prompt\", \"CrosshairPrefab\": \"Crosshair\", \"DebugRayColor\": [1, 0, 0, 0.2], \"Opacity\": 0.5" : "")}} } ],
              "children": [ { "name": "Eye", "tag": "MainCamera", "position": [0, 1.6, 0], "components": [ { "type": "Camera" } ] } ] }
          ],
          "templates": [ { "name": "Prompt" }, { "name": "Crosshair", "position": [0, 0, 0.5] } ]
        }
        """;

    /// <summary>
    /// No frame has run yet when this returns. The rig can be found as "Rig" only until then,
    /// because the first frame renames it to "Player"; a test that looks it up later has to use the
    /// new name.
    /// </summary>
    private static (TestRuntime t, Detection detection, Door door) Setup(float doorDistance = 2.95f, bool templates = true)
    {
        TestRuntime t = TestRuntime.WithScene(Room(doorDistance, templates));
        Detection detection = t.Scene.Find("Rig")!.GetComponent<Detection>()!;
        Door door = t.Scene.Find("Panel")!.GetComponent<Door>()!;
        return (t, detection, door);
    }

    /// <summary>
    /// Turns the eye and not the rig. Yaw 0 faces the door, 90 the wall on the right and 180 the
    /// fake door behind.
    /// </summary>
    private static void Look(TestRuntime t, float yaw) => t.Scene.FindWithTag("MainCamera")!.Transform.LocalEulerAngles = new Vec3(0f, yaw, 0f);

    [Fact]
    public void Start_NamesAndTagsThePlayer_CopiesTheCrosshairUnderIt()
    {
        var (t, detection, _) = Setup();
        t.Run(1);

        Assert.Equal(("Player", "Player"), (detection.SceneObject.Name, detection.SceneObject.Tag));
        SceneObject crosshair = Assert.IsType<SceneObject>(detection.CrosshairPrefabInstance);
        Assert.Same(detection.SceneObject, crosshair.Parent);
        // The scene gives the colour an alpha of 0.2 and an Opacity of 0.5; the expected 0.5 shows
        // that Opacity replaces the authored alpha.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), detection.DebugRayColor);
        Assert.DoesNotContain(t.Log.Lines, l => l == NoCrosshairLine || l == NoTextLine);
    }

    [Fact]
    public void Start_NoTemplates_LogsBothLinesAndDoorsStillOpen()
    {
        var (t, detection, door) = Setup(templates: false);
        t.Input.Hold(KeyCode.E);
        t.Run(2);

        Assert.Contains((LogLevel.Information, NoCrosshairLine), t.Log.Entries);
        Assert.Contains((LogLevel.Information, NoTextLine), t.Log.Entries);
        Assert.Null(detection.CrosshairPrefabInstance);
        Assert.True(detection.InReach);
        // The door is in reach and reacts to the key, but without a template there is no prompt to
        // show, so InReach and TextActive differ here.
        Assert.False(detection.TextActive);
        Assert.True(door.RotationPending);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), detection.DebugRayColor);
    }

    /// <summary>
    /// Distances are measured to the near face of the panel. The rows lie on both sides of the
    /// default reach, of a longer one and of a shorter one, so a fixed limit could not satisfy them
    /// all.
    /// </summary>
    [Theory]
    // door distance, Reach (4 is the default)
    [InlineData(2.95f, 4f, true)]
    [InlineData(3.9f, 4f, true)]
    [InlineData(4.2f, 4f, false)]
    [InlineData(5.5f, 6f, true)]
    [InlineData(6.5f, 6f, false)]
    [InlineData(2.5f, 2f, false)]
    [InlineData(1.8f, 2f, true)]
    public void Frame_DoorWithinOrBeyondReach_PromptAndKeyOnlyWithinReach(float distance, float reach, bool inReach)
    {
        var (t, detection, door) = Setup(distance);
        // Set before the first frame, so the first ray already uses it.
        detection.Reach = reach;
        t.Input.Hold(KeyCode.E);
        t.Run(1);

        Assert.Equal(inReach, detection.InReach);
        Assert.Equal(inReach, detection.TextActive);
        Assert.Equal(inReach, detection.TextPrefabInstance != null);
        Assert.Equal(inReach, door.RotationPending);
    }

    [Fact]
    public void Frame_IgnoreRaycastObjectInFrontOfTheDoor_DoesNotBlockIt()
    {
        var (t, detection, door) = Setup();
        // The pane stands at z = 1.5 between the eye and the door at 2.95 and is large enough to
        // cover the line of sight. Only its layer lets the ray pass.
        SceneObject pane = t.Scene.CreateObject("Pane");
        pane.Layer = LayerMask.IgnoreRaycastLayer;
        pane.Transform.Position = new Vec3(0f, 1.6f, 1.5f);
        pane.AddComponent<BoxCollider>().Size = new Vec3(3f, 3f, 0.1f);
        t.Input.Hold(KeyCode.E);
        t.Run(1);

        Assert.True(detection.InReach);
        Assert.True(door.RotationPending);
    }

    [Fact]
    public void Frame_AimingStretch_PromptMadeOnceDestroyedAtOnceMadeAgain()
    {
        var (t, detection, _) = Setup();
        t.Run(1);
        SceneObject prompt = Assert.IsType<SceneObject>(detection.TextPrefabInstance);
        Assert.Same(detection.SceneObject, prompt.Parent);
        t.Run(5);
        // The same instance after five more frames, and a single child of that name, show that the
        // prompt is not made anew in each frame.
        Assert.Same(prompt, detection.TextPrefabInstance);
        Assert.Single(detection.SceneObject.Transform.Children, c => c.SceneObject.Name == prompt.Name);

        Look(t, 90f); // the wall, within reach but not a door
        // One frame of looking away must be enough to destroy the prompt and clear the reference,
        // so that the next look at the door makes a new one.
        t.Run(1);
        Assert.True(prompt.IsDestroyed);
        Assert.False(detection.TextActive);
        Assert.False(detection.InReach);
        Assert.Null(detection.TextPrefabInstance);

        Look(t, 0f);
        t.Run(1);
        Assert.True(detection.TextActive);
        Assert.NotSame(prompt, detection.TextPrefabInstance);
        Assert.False(detection.TextPrefabInstance!.IsDestroyed);
    }

    [Fact]
    public void Frame_KeyHeld_OpensThenKeepsTogglingAfterEachCompletedSwing()
    {
        var (t, _, door) = Setup();
        Look(t, -14.8f); // just beside the hinge: the closed and the open panel both lie in the ray
        t.Input.Hold(KeyCode.E);
        var states = new List<(int State, bool Pending)>();
        for (int i = 0; i < 800; i++)
        {
            t.Run(1);
            states.Add((door.State, door.RotationPending));
        }

        // State is 0 during the opening swing as well as after it, so only the pair with Pending
        // false marks its end. The sequence expected with the key held is (0, true), (0, false),
        // (1, true), (1, false), (0, true).
        int firstDone = states.IndexOf((0, false));
        Assert.True(firstDone > 10, "the first swing should take a while");
        Assert.All(states.Take(firstDone), s => Assert.Equal((0, true), s));
        Assert.Equal((1, true), states[firstDone + 1]); // the very next frame starts closing
        int secondDone = states.IndexOf((1, false));
        Assert.True(secondDone > firstDone + 10);
        Assert.Equal((0, true), states[secondDone + 1]);
        // One distinct value between the two ends means that the closing swing ran through without
        // a restart or a change of state; the assertion on its first frame has already shown that
        // value to be (1, true).
        Assert.Single(states.Skip(firstDone + 1).Take(secondDone - firstDone - 1).Distinct());
    }

    [Fact]
    public void Frame_KeyPressedDuringASwing_ChangesNothing()
    {
        // Opens a fresh door and returns the number of frames the swing took. Comparing the count
        // with and without extra key presses reveals a press that restarted, sped up or reversed
        // the swing.
        static int FramesToOpen(bool pressMidway)
        {
            var (t, detection, door) = Setup();
            t.Input.Hold(KeyCode.E);
            t.Run(1);
            t.Input.Release(KeyCode.E);
            // Starts at 1 because the frame that began the swing has already run.
            int frames = 1;
            while (door.RotationPending)
            {
                // Holds the key for five frames, with the count at 3 to 7, well after the swing
                // has begun.
                bool pressing = pressMidway && frames is >= 3 and < 8;
                if (pressing) t.Input.Hold(KeyCode.E);
                else t.Input.Release(KeyCode.E);
                t.Run(1);
                frames++;
                // Without this check the test could pass simply because the ray missed the moving
                // door and the key had no target.
                if (pressing) Assert.True(detection.InReach, "the swinging door should still be aimed at");
            }
            Assert.Equal(0, door.State);
            Assert.True(Rotation.Angle(Rotation.Yaw(-90f), door.hinge!.Transform.Rotation) < 0.05f);
            return frames;
        }

        Assert.Equal(FramesToOpen(pressMidway: false), FramesToOpen(pressMidway: true));
    }

    [Fact]
    public void Frame_TaggedDoorWithoutDoorComponent_WarnsOnceAndGoesOn()
    {
        var (t, detection, _) = Setup();
        // The object behind the player has the Door tag and a collider but no Door component. The
        // tag alone is enough for InReach and the prompt, and the key held for ten frames may
        // produce one warning only.
        Look(t, 180f);
        t.Input.Hold(KeyCode.E);
        t.Run(10);

        Assert.True(detection.InReach);
        Assert.True(detection.TextActive);
        Assert.Single(t.Log.Lines, l => l.Contains("'Fake'") && l.Contains("no Door component"));
        Assert.Equal(0, t.Runtime.SuppressedExceptionCount);
    }

    [Fact]
    public void CharacterMover_ClosedDoorBlocks_OpenDoorLetsThrough()
    {
        var (t, _, door) = Setup();
        // Runs the frame that renames the rig, which the lookup of "Player" below depends on.
        t.Run(1);
        CharacterMover mover = t.Scene.Find("Player")!.GetComponent<CharacterMover>()!;
        Transform rig = mover.Transform;

        // Asks for 100 × 0.05 = 5 metres in total, which would carry the player well past the door
        // at 2.95 if nothing stopped it.
        for (int i = 0; i < 100; i++)
        {
            mover.Move(new Vec3(0f, 0f, 0.05f));
            t.Run(1);
        }
        Assert.InRange(rig.Position.Z, 1.5f, 2.6f);

        t.Input.Hold(KeyCode.E);
        t.Run(1);
        t.Input.Release(KeyCode.E);
        while (door.RotationPending) t.Run(1);
        t.Run(2);

        // The same 5 metres again, now from a z of at least 1.5, so an open way must end beyond 5.
        for (int i = 0; i < 100; i++)
        {
            mover.Move(new Vec3(0f, 0f, 0.05f));
            t.Run(1);
        }
        Assert.True(rig.Position.Z > 5f, $"the player stopped at z = {rig.Position.Z}");
    }

    [Theory]
    // how the swing's owner lets go of it mid-swing
    [InlineData("deactivated")]
    [InlineData("switched off, then deactivated")]
    [InlineData("swings stopped")]
    public void Frame_SwingEndsMidWay_DoorStaysAndCanBeMovedOnLater(string how)
    {
        var (t, detection, door) = Setup();
        t.Input.Hold(KeyCode.E);
        t.Run(10);
        t.Input.Release(KeyCode.E);
        Quat stopped = door.hinge!.Transform.Rotation;
        Assert.True(door.RotationPending);

        if (how.StartsWith("switched off"))
        {
            detection.Enabled = false;
            t.Run(1); // a switched-off owner keeps its swing going
            Assert.True(door.RotationPending);
            // Read again because the swing went on for a frame after the component was switched
            // off.
            stopped = door.hinge.Transform.Rotation;
        }
        // Stopping the sequences of the Detection ends the door's swing, since the swing belongs
        // to it and not to the door.
        if (how == "swings stopped") detection.StopAllSequences();
        else detection.SceneObject.SetActive(false);
        t.Run(5);
        // The hinge must rest exactly where the swing was cut off, neither finishing the turn nor
        // springing back, and the pending flag must be cleared or the door could not be used
        // again.
        Assert.Equal(stopped, door.hinge.Transform.Rotation);
        Assert.False(door.RotationPending);

        detection.Enabled = true;
        detection.SceneObject.SetActive(true);
        t.Input.Hold(KeyCode.E);
        t.Run(1);
        t.Input.Release(KeyCode.E);
        while (door.RotationPending) t.Run(1);
        // State 0 and a yaw of -90° show that the new press finished the interrupted opening
        // instead of turning it into a closing swing.
        Assert.Equal(0, door.State);
        Assert.True(Rotation.Angle(Rotation.Yaw(-90f), door.hinge.Transform.Rotation) < 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frame_SwingOwnerDestroyedOrSceneLeft_DoorIsFree(bool leaveScene)
    {
        var (t, detection, door) = Setup();
        t.Input.Hold(KeyCode.E);
        t.Run(10);
        t.Input.Release(KeyCode.E);
        Assert.True(door.RotationPending);

        // Either the owner alone goes or the whole scene is replaced; the door object is still
        // held here, so its flag can be read in both cases.
        if (leaveScene) t.Runtime.NewScene("next");
        else detection.SceneObject.Destroy();
        t.Run(2);

        Assert.False(door.RotationPending);
        // The runtime must not keep a swing whose owner is gone.
        Assert.Equal(0, t.Runtime.RunningSequenceCount);
    }
}
