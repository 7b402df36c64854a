using Walkthrough.Platform;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Logging;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Rendering;
using Walkthrough.Tests.Support;
using Walkthrough.World;

namespace Walkthrough.Tests.World;

public class RoomsSceneTests
{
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

        Assert.DoesNotContain(t.Log.Entries, e => e.Level != LogLevel.Information);
        var doors = new List<Door>();
        t.Scene.FindComponents(doors);
        Assert.Contains(doors, d => d.HingeType == TypeOfHinge.Centered && d.hinge != null);
        Assert.Contains(doors, d => d.HingeType == TypeOfHinge.CorrectlyPositioned);
        Assert.All(doors, d => Assert.Equal("Door", d.SceneObject.Tag));
        Assert.NotNull(t.Scene.Find("Cube")?.GetComponent<Renderer>());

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

    [Theory]
    [InlineData(-2f)] // the door hinged at its edge
    [InlineData(2f)]  // the door swinging about its own pivot
    public void Walk_ThroughEitherDoor_BlockedClosedPassesOpen(float x)
    {
        TestRuntime t = Rooms();
        SceneObject player = t.Scene.FindWithTag("Player")!;
        CharacterMover mover = player.GetComponent<CharacterMover>()!;
        Detection detection = player.GetComponent<Detection>()!;
        player.Transform.Position = new Vec3(x, 0.05f, 1f);
        t.Run(2);

        for (int i = 0; i < 80; i++)
        {
            mover.Move(new Vec3(0f, 0f, 0.05f));
            t.Run(1);
        }
        Assert.InRange(player.Transform.Position.Z, 2.5f, 3.7f);
        Assert.True(detection.InReach);
        Assert.True(detection.TextActive);

        t.Input.Hold(KeyCode.E);
        t.Run(1);
        t.Input.Release(KeyCode.E);
        for (int i = 0; i < 600 && AnyDoorSwinging(t); i++) t.Run(1);
        t.Run(2);

        for (int i = 0; i < 80; i++)
        {
            mover.Move(new Vec3(0f, 0f, 0.05f));
            t.Run(1);
        }
        Assert.True(player.Transform.Position.Z > 5.5f, $"the player stopped at z = {player.Transform.Position.Z}");
    }

    private static bool AnyDoorSwinging(TestRuntime t)
    {
        var doors = new List<Door>();
        t.Scene.FindComponents(doors);
        return doors.Exists(d => d.RotationPending);
    }
}
