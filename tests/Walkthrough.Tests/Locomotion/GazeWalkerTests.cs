/*
 * Runs five walker components in small JSON scenes and compares how far the player moves with
 * speeds worked out by hand. Start builds the scene, Press taps the button that toggles walking,
 * and two PlayerPosition readings one simulated second apart give metres per second directly. Each
 * test makes its own TestRuntime, so no state passes between tests. Within a test the order of
 * calls matters, because Run, RunFor and Press all advance the same clock and a walking player
 * keeps moving between readings.
 */
using Walkthrough.Locomotion;
using Walkthrough.Platform.Input;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Locomotion;

public class GazeWalkerTests
{
    /// <summary>A large floor, a main camera at the given Euler angles, and a player with a character mover and the walker.</summary>
    private static TestRuntime Start(string walker, float pitch, float yaw = 0f, string floor = "true")
    {
        // The box is 1 m high and centred at -0.5, so its top lies at y = 0, just under the
        // player's start at 0.05. The trailing comma belongs to the string, so the object list
        // stays valid JSON when the floor is left out.
        string floorObject = floor == "true"
            ? """{ "name": "Floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [400, 1, 400] } ] },"""
            : "";
        // With $$ single braces are plain JSON, and only doubled braces are filled in.
        return TestRuntime.WithScene($$"""
            { "name": "gaze", "objects": [
              {{floorObject}}
              { "name": "Camera", "tag": "MainCamera", "position": [0, 20, 0], "rotation": [{{pitch}}, {{yaw}}, 0], "components": [ { "type": "Camera" } ] },
              { "name": "Player", "position": [0, 0.05, 0], "components": [ { "type": "CharacterMover" }, { "type": "{{walker}}" } ] } ] }
            """);
    }

    private static Vec3 PlayerPosition(TestRuntime t) => t.Scene.Find("Player")!.Transform.Position;

    /// <summary>Ground speed over one second after half a second of settling, m/s.</summary>
    private static float GroundSpeed(TestRuntime t)
    {
        // Settling lets the player drop the last 0.05 m and the walker reach its steady speed
        // before the first reading.
        t.RunFor(0.5f);
        Vec3 a = PlayerPosition(t);
        t.RunFor(1f);
        Vec3 d = PlayerPosition(t) - a;
        // Y is left out, so falling or climbing does not count. The measured time is one second,
        // so the distance in metres is also the speed.
        return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
    }

    /// <summary>
    /// A second call undoes the first, since the walkers toggle on a press. Two frames pass in
    /// here, so read the starting position after this call, not before it.
    /// </summary>
    private static void Press(TestRuntime t)
    {
        t.Input.Tap(KeyCode.LeftControl);
        t.Run(2); // the press, and a frame with the button up again
    }

    /// <summary>
    /// Positive pitch looks down. The first two rows pin the lower limit: 29.9° stands and 30°
    /// itself already walks.
    /// </summary>
    [Theory]
    [InlineData(29.9f, 0f)]
    [InlineData(30f, 2.598f)]    // 3 × cos 30°
    [InlineData(80f, 0.521f)]    // 3 × cos 80°
    [InlineData(90f, 0f)]        // straight down stands
    [InlineData(-30f, 0f)]       // looking up stands
    public void KivLookWalk_Pitch_GroundSpeed(float pitch, float expected)
    {
        var t = Start("KivLookWalk", pitch);
        Assert.Equal(expected, GroundSpeed(t), 2);
    }

    [Fact]
    public void KivAutowalk_Presses_StartThenStopWalkingAlongTheView()
    {
        // A yaw of 90° turns the view from +Z to +X, so the walk must show in d.X while d.Z stays
        // near zero.
        var t = Start("KivAutowalk", 0f, yaw: 90f);
        t.RunFor(0.5f);
        Assert.Equal(0f, GroundSpeed(t), 3);
        Press(t);
        Vec3 a = PlayerPosition(t);
        t.RunFor(1f);
        Vec3 d = PlayerPosition(t) - a;
        Assert.Equal(3f, d.X, 1);
        Assert.Equal(0f, d.Z, 2);
        Press(t);
        Assert.Equal(0f, GroundSpeed(t), 3);
    }

    [Fact]
    public void KivAutowalk_LookingDownWhileWalking_Slows()
    {
        var t = Start("KivAutowalk", 45f);
        Press(t);
        // Only the horizontal part of the view moves the player: 3 × 0.707 is about 2.12 m/s.
        Assert.Equal(3f * MathF.Cos(MathF.PI / 4f), GroundSpeed(t), 2);
    }

    [Fact]
    public void KivAutofly_LookingUp30_ClimbsAtFiveMetresPerSecond()
    {
        // Without a floor, nothing but the walker itself can hold the player up, which the
        // hovering check at the end relies on.
        var t = Start("KivAutofly", -30f, floor: "false");
        Press(t);
        Vec3 a = PlayerPosition(t);
        t.RunFor(1f);
        Vec3 d = PlayerPosition(t) - a;
        // Flight is 10 m/s along the view. At 30° up that gives 10 × sin 30° = 5 m/s of climb and
        // 10 × cos 30° = 8.66 m/s forward.
        Assert.Equal(5f, d.Y, 1);
        Assert.Equal(10f * MathF.Cos(MathF.PI / 6f), d.Z, 1);
        Press(t);
        Vec3 b = PlayerPosition(t);
        t.RunFor(1f);
        Assert.Equal(b, PlayerPosition(t)); // flying off: hangs where it is
    }

    [Theory]
    [InlineData(315f, true)]    // looking up 45°
    [InlineData(300f, true)]    // range ends are included
    [InlineData(290f, false)]   // looking up 70°
    [InlineData(340f, false)]   // looking up 20°
    public void KivAdvancedWalk_PitchOnTheGround_JumpsOnlyInRange(float pitch, bool expectJump)
    {
        var t = Start("KivAdvancedWalk", pitch);
        var walker = t.Scene.Find("Player")!.GetComponent<KivAdvancedWalk>()!;
        float highest = PlayerPosition(t).Y;
        float previous = 0f;
        int jumps = 0;
        // 180 frames are 3 s. A jump at 10 m/s is in the air for 2 × 10 / 9.81 = 2.04 s, so the
        // second jump fits in and a third, due after about 4.1 s, does not.
        for (int i = 0; i < 180; i++)
        {
            t.Run(1);
            // Gravity lowers the speed by only about 0.16 m/s a frame, so a rise of more than 5
            // within one frame marks a jump.
            if (walker.VerticalSpeed - previous > 5f)
            {
                jumps++;
                Assert.Equal(10f - 9.81f / 60f, walker.VerticalSpeed, 3); // 10 m/s less one frame of gravity
            }
            previous = walker.VerticalSpeed;
            highest = MathF.Max(highest, PlayerPosition(t).Y);
        }
        if (expectJump)
        {
            Assert.InRange(jumps, 2, 2); // at once, and again on landing about 2 s later
            Assert.InRange(highest, 4.5f, 5.5f); // 10² / (2 × 9.81)
        }
        else
        {
            Assert.Equal(0, jumps);
            Assert.True(highest < 0.1f);
        }
    }

    [Fact]
    public void KivAdvancedWalk_AllowedToMoveFalse_StopsAndIgnoresTheButton()
    {
        var t = Start("KivAdvancedWalk", 0f);
        var walker = t.Scene.Find("Player")!.GetComponent<KivAdvancedWalk>()!;
        Press(t);
        Assert.True(walker.IsWalking);
        // This stops the walk at once; no frame has to run before IsWalking is false.
        walker.AllowedToMove(false);
        Assert.False(walker.IsWalking);
        Press(t);
        Assert.False(walker.IsWalking);
        walker.AllowedToMove(true);
        // Walking comes on here only if it was still off: neither the ignored press nor the
        // restored permission may have started it.
        Press(t);
        Assert.True(walker.IsWalking);
    }

    [Fact]
    public void KivAdvancedWalk_JumpDisabled_VerticalSpeedKeepsGrowingDownwards()
    {
        var t = Start("KivAdvancedWalk", 315f);
        t.Scene.Find("Player")!.GetComponent<KivAdvancedWalk>()!.jumpEnabled = false;
        t.RunFor(1f);
        var walker = t.Scene.Find("Player")!.GetComponent<KivAdvancedWalk>()!;
        // One second of gravity adds up to about -9.81 m/s, although the floor keeps the player
        // from moving.
        Assert.True(walker.VerticalSpeed < -9f);
        Assert.InRange(PlayerPosition(t).Y, -0.1f, 0.1f); // held on the floor by collisions
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 3f)]       // full forward: along the view
    [InlineData(0f, 1f, 3f, 0f)]       // full sideways: along the camera right
    [InlineData(1f, 1f, 3f, 3f)]       // both: about 4.24 m/s diagonally
    public void KivBluetoothController_Axes_MoveRelativeToTheView(float vertical, float horizontal, float expectedX, float expectedZ)
    {
        var t = Start("KivBluetoothController", 0f);
        t.Input.GamepadConnected = true;
        // Axis 1 drives forward movement and axis 0 sideways movement, the reverse of the order in
        // which the test takes them.
        t.Input.SetGamepadAxis(1, vertical);
        t.Input.SetGamepadAxis(0, horizontal);
        t.RunFor(0.5f);
        Vec3 a = PlayerPosition(t);
        t.RunFor(1f);
        Vec3 d = PlayerPosition(t) - a;
        Assert.Equal(expectedX, d.X, 1);
        Assert.Equal(expectedZ, d.Z, 1);
        // Two full axes are not scaled back to 3 m/s, so the diagonal is faster than either axis
        // alone.
        Assert.Equal(MathF.Sqrt(expectedX * expectedX + expectedZ * expectedZ), MathF.Sqrt(d.X * d.X + d.Z * d.Z), 1);
    }

    [Theory]
    [InlineData("KivLookWalk")]
    [InlineData("KivAutowalk")]
    [InlineData("KivAutofly")]
    [InlineData("KivAdvancedWalk")]
    [InlineData("KivBluetoothController")]
    public void Walker_NoMainCameraNoMover_OneWarningAndNoMove(string walker)
    {
        var t = TestRuntime.WithScene($$"""
            { "name": "bare", "objects": [ { "name": "Player", "components": [ { "type": "{{walker}}" } ] } ] }
            """);
        // The tap gives the button-driven walkers a reason to move, so standing still is down to
        // what the scene lacks.
        t.Input.Tap(KeyCode.LeftControl);
        t.RunFor(1f);
        // One line must name the walker and both missing things, and a whole second of frames must
        // not repeat it.
        Assert.Single(t.Log.Lines, l => l.Contains(walker) && l.Contains("no CharacterMover") && l.Contains("no main camera"));
        Assert.Equal(Vec3.Zero, t.Scene.Find("Player")!.Transform.Position);
    }
}
