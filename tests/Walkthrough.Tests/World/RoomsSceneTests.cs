/*
 * Plays the shipped scenes through a TestRuntime, with simulated keys and mouse, and checks what a
 * visitor would meet: doors, prompts, floors, the aiming ring and walking. Each test builds its
 * own runtime, so a door opened or a player moved in one does not carry over to another. All but
 * the reticle check start from Rooms(), which loads the scene and advances it two steps. From
 * there a test holds or releases input, runs more steps, and reads component state or transforms,
 * so input takes effect only through the Run call that follows it.
 */
using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;
using Walkthrough.World;

namespace Walkthrough.Tests.World;

public class RoomsSceneTests
{
    /// <summary>
    /// A failed load reports the whole log as the assertion message. Callers read state such as
    /// InReach as soon as this returns, so the two steps have to stay.
    /// </summary>
    private static TestRuntime Rooms()
    {
        var t = new TestRuntime();
        Assert.True(t.Runtime.LoadSceneNow("rooms"), string.Join("\n", t.Log.Lines));
        t.Run(2);
        return t;
    }

    [Fact]
    public void Load_Rooms_HasBothDoorKindsClockDriftersAndFogWithoutWarnings()
    {
        TestRuntime t = Rooms();

        // Stricter than the test's name: an entry of any level other than Information fails, not
        // just a warning.
        Assert.DoesNotContain(t.Log.Entries, e => e.Level != LogLevel.Information);
        var doors = new List<Door>();
        t.Scene.FindComponents(doors);
        Assert.Contains(doors, d => d.HingeType == TypeOfHinge.Centered && d.hinge != null);
        Assert.Contains(doors, d => d.HingeType == TypeOfHinge.CorrectlyPositioned);
        // Assert.All passes on an empty list; the two Contains checks above guarantee there are
        // doors to look at.
        Assert.All(doors, d => Assert.Equal("Door", d.SceneObject.Tag));
        // The hinge marker is a debugging aid: off in the shipped scene.
        Assert.All(doors, d => Assert.False(d.VisualizeHinge));
        Assert.Null(t.Scene.Find("Cube"));

        Detection detection = t.Scene.FindWithTag("Player")!.GetComponent<Detection>()!;
        Assert.NotNull(detection.TextPrefab);
        Assert.NotNull(detection.CrosshairPrefabInstance);

        Clock clock = t.Scene.Find("WallClock")!.GetComponent<Clock>()!;
        Assert.NotNull(clock.pointerSeconds);
        Assert.NotNull(clock.pointerMinutes);
        Assert.NotNull(clock.pointerHours);

        Assert.True(t.Scene.Settings.Fog.Enabled);
        Vec3 drifter = t.Scene.Find("Drifters/DriftX")!.Transform.Position;
        t.Run(60);
        Assert.True(t.Scene.Find("Drifters/DriftX")!.Transform.Position.X > drifter.X);
    }

    [Fact]
    public void Start_Rooms_PlayerAimsAtADoorWithinReachAndHoldingEOpensIt()
    {
        TestRuntime t = Rooms();
        Detection detection = t.Scene.FindWithTag("Player")!.GetComponent<Detection>()!;
        Assert.True(detection.InReach, "the player starts out of reach of every door");
        Assert.NotNull(detection.TextPrefabInstance);
        string prompt = detection.TextPrefabInstance!.GetComponent<Walkthrough.Platform.Ui.TextLabel>()!.Text;
        // Holding the key swings the door open, then closed again: the words say so.
        Assert.Contains("Hold E", prompt);
        Assert.Contains("open or close", prompt);
        var doors = new List<Door>();
        t.Scene.FindComponents(doors);
        // Single throws unless exactly one door is Centered, so adding a second such door to the
        // scene breaks this test.
        Door edge = doors.Single(d => d.HingeType == TypeOfHinge.Centered);
        Quaternion before = edge.Transform.Rotation;
        t.Input.Hold(KeyCode.E);
        t.Run(3);
        t.Input.Release(KeyCode.E);
        t.RunFor(1.5f);
        // Compares the start and end orientation only, so a swing in either direction counts, but
        // a door that had already swung back would fail.
        Assert.True(Walkthrough.Core.Mathematics.Rotation.Angle(before, edge.Transform.Rotation) > 45f, "holding E at the start did not open the door");
    }

    [Fact]
    public void Floors_Rooms_MeetWithoutOverlapping()
    {
        TestRuntime t = Rooms();
        Transform a = t.Scene.Find("FloorA")!.Transform, b = t.Scene.Find("FloorB")!.Transform;
        // Half the Z scale is taken as the distance from centre to edge, which holds for an
        // unrotated mesh one unit long. Floor B must lie on the higher Z side of floor A.
        float aFar = a.Position.Z + a.LocalScale.Z * 0.5f, bNear = b.Position.Z - b.LocalScale.Z * 0.5f;
        Assert.Equal(a.Position.Y + a.LocalScale.Y * 0.5f, b.Position.Y + b.LocalScale.Y * 0.5f, 3);
        // With aFar at 4, a bNear of 4.005 passes, 3.99 fails here as an overlap, and 4.02 fails
        // the next check as a gap.
        Assert.True(bNear >= aFar - 1e-4f, $"the floors overlap from z = {bNear} to {aFar}");
        Assert.True(bNear - aFar < 0.01f, $"the floors leave a gap from z = {aFar} to {bNear}");
    }

    [Theory]
    [InlineData("rooms", false)] // its own crosshair, no gaze pointer
    [InlineData("house", false)] // a gaze pointer, but the scene draws its own crosshair: the host's ring yields
    [InlineData("menu", true)]
    [InlineData("waypoints", true)]
    public void Reticle_ShippedScene_HostRingOnlyWhereAGazePointerRuns(string scene, bool ring)
    {
        var t = new TestRuntime();
        Assert.True(t.Runtime.LoadSceneNow(scene));
        t.Run(2);
        Assert.Equal(ring, new Walkthrough.Desktop.Hosting.SceneStatus().HostReticle(t.Scene));
    }

    [Theory]
    [InlineData(-2f)] // the door hinged at its edge
    [InlineData(2f)]  // the door swinging about its own pivot
    public void Walk_ThroughEitherDoor_BlockedClosedPassesOpen(float x)
    {
        TestRuntime t = Rooms();
        SceneObject player = t.Scene.FindWithTag("Player")!;
        CharacterMover mover = player.GetComponent<CharacterMover>()!;
        Detection detection = player.GetComponent<Detection>()!;
        // Places the player squarely before the door chosen by x; the two steps let detection and
        // movement catch up with the jump.
        player.Transform.Position = new Vec3(x, 0.05f, 1f);
        t.Run(2);

        t.Input.Hold(KeyCode.W); // the walker moves the character mover along the view
        t.Run(90);
        t.Input.Release(KeyCode.W);
        // The lower bound proves the player really walked from z = 1, the upper one that the
        // closed door stopped them.
        Assert.InRange(player.Transform.Position.Z, 2.5f, 3.7f);
        Assert.True(detection.InReach);
        Assert.True(detection.TextActive);

        t.Input.Hold(KeyCode.E);
        t.Run(1);
        t.Input.Release(KeyCode.E);
        // Waits for the swing to finish, but gives up after 600 steps so that a door that never
        // settles cannot hang the run. If no door started to move, the loop ends at once and the
        // final position check fails.
        for (int i = 0; i < 600 && AnyDoorSwinging(t); i++) t.Run(1);
        t.Run(2);

        t.Input.Hold(KeyCode.W);
        t.Run(90);
        Assert.True(mover.IsGrounded);
        Assert.True(player.Transform.Position.Z > 5.5f, $"the player stopped at z = {player.Transform.Position.Z}");
    }

    [Fact]
    public void Look_DraggingTheMouse_TurnsTheHeadAndTheWalkFollowsIt()
    {
        TestRuntime t = Rooms();
        SceneObject player = t.Scene.FindWithTag("Player")!;
        Transform head = t.Scene.FindWithTag("MainCamera")!.Transform;

        t.Input.Hold(KeyCode.Mouse0);
        for (int i = 0; i < 30; i++)
        {
            t.Input.MoveMouse(10f, 0f);
            t.Run(1);
        }
        t.Input.Release(KeyCode.Mouse0);
        // The drag adds up to 300 units to one side. A turn the other way would read as negative
        // or as 200 to 340 degrees, and both fall outside the range.
        float yaw = head.EulerAngles.Y;
        Assert.InRange(yaw, 20f, 160f);

        Vec3 before = player.Transform.Position;
        t.Input.Hold(KeyCode.W);
        t.Run(20);
        Vec3 moved = player.Transform.Position - before;
        Vec3 forward = head.Forward;
        // Height is dropped from both vectors, so looking up or down does not count against the
        // walk direction.
        var step = new Vector2(moved.X, moved.Z);
        var view = Vector2.Normalize(new Vector2(forward.X, forward.Z));
        // Checked before the direction, because normalising a zero step gives NaN and the next
        // message would mislead. A dot product above 0.95 allows about 18 degrees between walk and
        // view.
        Assert.True(step.Length() > 0.5f, $"moved only {moved}");
        Assert.True(Vector2.Dot(Vector2.Normalize(step), view) > 0.95f, $"moved {moved} while looking along {forward}");
    }

    private static bool AnyDoorSwinging(TestRuntime t)
    {
        var doors = new List<Door>();
        t.Scene.FindComponents(doors);
        return doors.Exists(d => d.RotationPending);
    }
}
