/*
 * Drives a MoveCamera component with scripted mouse and keyboard input and checks the resulting
 * transform. The tests queue input, run frames and compare the object with its starting pose. The
 * expected numbers rest on a frame time of 1/60 s, so 60 frames make one second. Input that should
 * act over several frames is either held or sent again before each frame.
 */
using Walkthrough.Core;
using Walkthrough.Platform.Input;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Tracking;

public class MoveCameraTests
{
    /// <summary>
    /// The starting yaw of 90 degrees is deliberate in effect: movement along the object's own axes
    /// would swap x and z, so the arrow key rows can tell world axes from local ones.
    /// </summary>
    private const string Scene = """
        { "objects": [ { "name": "Cam", "position": [0, 1, 0], "rotation": [0, 90, 0],
            "components": [ { "type": "MoveCamera", "ObjectToRotate": "Cam" } ] } ] }
        """;

    [Fact]
    public void OnFrame_MouseDraggedFarUpAndSideways_PitchStopsAtMaxYAndYawIsNotLimited()
    {
        var t = TestRuntime.WithScene(Scene);
        t.Input.Hold(KeyCode.Mouse0);
        for (int i = 0; i < 120; i++)
        {
            // Mouse Y reads -dy x 0.1: moving up the screen is a positive axis value.
            t.Input.MoveMouse(10f, -50f);
            // The mouse is moved before every single frame, because the expected 200 degrees count
            // a movement of 10 in each of the 120 frames.
            t.Run(1);
        }
        Transform cam = t.Scene.Find("Cam")!.Transform;
        // rotationX = 120 frames x (10 x 0.1) x 100 x (1/60) = 200 degrees; rotationY stops at 45.
        Assert.Equal(315f, cam.LocalEulerAngles.X, 3);
        // The yaw is the accumulated angle itself, not added to the scene's 90 degrees, which
        // would give 290. The pitch of 315 is -45 wrapped into 0 to 360, and looking up is
        // negative.
        Assert.Equal(200f, cam.LocalEulerAngles.Y, 2);
        Assert.Equal(MathF.Sin(45f * MathF.PI / 180f), cam.Forward.Y, 4);
    }

    [Fact]
    public void OnFrame_MouseMovedWithoutButton_DoesNotTurn()
    {
        var t = TestRuntime.WithScene(Scene);
        for (int i = 0; i < 30; i++)
        {
            t.Input.MoveMouse(10f, -50f);
            t.Run(1);
        }
        // Had the drag counted, 30 frames x 1 x 100 / 60 would have accumulated 50 degrees of yaw.
        Assert.Equal(90f, t.Scene.Find("Cam")!.Transform.EulerAngles.Y, 3);
    }

    /// <summary>
    /// Opposite keys cancel to 0, and two keys together give the full 2 m on both axes: the
    /// diagonal is not shortened to the speed of one key.
    /// </summary>
    [Theory]
    [InlineData("RightArrow", 2f, 0f, 0f)]
    [InlineData("LeftArrow", -2f, 0f, 0f)]
    [InlineData("UpArrow", 0f, 0f, 2f)]
    [InlineData("DownArrow", 0f, 0f, -2f)]
    [InlineData("RightArrow,LeftArrow", 0f, 0f, 0f)]
    [InlineData("RightArrow,UpArrow", 2f, 0f, 2f)]
    public void OnFrame_ArrowKeysHeldOneSecondWhileTurned_MovesAlongWorldAxes(string keys, float dx, float dy, float dz)
    {
        var t = TestRuntime.WithScene(Scene);
        foreach (string k in keys.Split(',')) t.Input.Hold(Enum.Parse<KeyCode>(k));
        t.Run(60);
        Vec3 moved = t.Scene.Find("Cam")!.Transform.Position - new Vec3(0f, 1f, 0f);
        Assert.Equal(dx, moved.X, 3);
        Assert.Equal(dy, moved.Y, 3);
        Assert.Equal(dz, moved.Z, 3);
    }

    [Fact]
    public void OnFrame_ScrollWheel_MovesUpAndForwardByTheSameAmount()
    {
        var t = TestRuntime.WithScene(Scene);
        t.Input.Scroll(1f);
        t.Run(1);
        // One notch is 0.1 on the axis; 0.1 x zoomSpeed 2 = 0.2 m up and 0.2 m along world z.
        Vec3 moved = t.Scene.Find("Cam")!.Transform.Position - new Vec3(0f, 1f, 0f);
        Assert.Equal(0f, moved.X, 4);
        Assert.Equal(0.2f, moved.Y, 4);
        Assert.Equal(0.2f, moved.Z, 4);
    }

    [Fact]
    public void OnFrame_ObjectToRotateNotSet_WarnsOnceAndDoesNothing()
    {
        var t = TestRuntime.WithScene("""{ "objects": [ { "name": "Cam", "components": [ { "type": "MoveCamera" } ] } ] }""");
        t.Input.Hold(KeyCode.RightArrow);
        t.Run(10);
        Assert.Single(t.Log.Lines, l => l.Contains("MoveCamera on 'Cam': ObjectToRotate is not set"));
        // The scene gives no position, so the object starts at the origin, and the held arrow key
        // would have moved it off.
        Assert.Equal(Vec3.Zero, t.Scene.Find("Cam")!.Transform.Position);
    }
}
