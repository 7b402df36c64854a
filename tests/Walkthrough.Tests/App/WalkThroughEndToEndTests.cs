/*
 * Plays the shipped house and garden scenes frame by frame, with assertions on where the player,
 * the cameras and the doors end up. Most tests create the nested App, which loads the start scene,
 * and call Into to pass through the menu to a walk-through. They then steer the SimulatedPhone and
 * the input, run for some simulated time and check positions within tolerances. The last test
 * instead replays recorded walking sensor data straight in each scene. App must finish Into before
 * the player or the scene's own objects are looked up, since they belong to the loaded scene.
 */
using Walkthrough.Core;
using Walkthrough.Gaze;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Ui;
using Walkthrough.Tests.Devices;
using Walkthrough.Tests.Support;
using Walkthrough.World;

namespace Walkthrough.Tests.App;

/// <summary>
/// The shipped walk-throughs the way a person reaches and uses them: from the start scene through the menu into
/// "house" or "garden", headless, with the simulated phone as the only device besides keys and gamepad.
/// </summary>
public sealed class WalkThroughEndToEndTests
{
    /// <summary>
    /// The simulated time step in seconds. Passing it explicitly ties frame counts to time: 60 * 60
    /// frames are one minute.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Bundles one runtime with its phone, so a test can turn or walk the phone and read the result
    /// from the same scene.
    /// </summary>
    private sealed class App
    {
        public readonly TestRuntime T = new();
        public readonly SimulatedPhone Phone;

        public App(bool gyroscope = true)
        {
            Phone = new SimulatedPhone { HasGyroscope = gyroscope, StepsPerSecond = 1.8f };
            // The phone is attached before the first scene loads, so components that look for
            // sensors as they start find it.
            T.Runtime.MotionSensors.Source = Phone;
            T.Runtime.Web.CheckAddress = "http://127.0.0.1:9/";
            T.Runtime.Display.EyeTextureWidth = 640;
            T.Runtime.Display.EyeTextureHeight = 720;
            Assert.True(T.Runtime.LoadSceneNow("start"), string.Join("\n", T.Log.Lines));
        }

        public Scene Scene => T.Scene;

        /// <summary>Waits out the start scene, then chooses a display and a walk-through on the menu's panels.</summary>
        public App Into(string scene, string displayPanel = "Plain")
        {
            // Just past the 15 s the start scene waits, as nothing is pressed to leave it sooner.
            T.RunFor(15.2f, Frame);
            Assert.Equal("menu", Scene.Name);
            T.Run(10);
            Assert.True(Panel(displayPanel).Click());
            T.Run(3);
            // Any name other than "house" picks the garden panel; the check of the scene name
            // below catches a wrong one.
            Assert.True(Panel(scene == "house" ? "House" : "Garden").Click());
            T.Run(3);
            Assert.Equal(scene, Scene.Name);
            T.RunFor(1f, Frame);
            return this;
        }

        public Button Panel(string name) => Scene.Find(name)!.GetComponent<Button>()!;

        /// <summary>
        /// Looked up anew on each call, so after a scene change it gives the player of the current
        /// scene.
        /// </summary>
        public SceneObject Player => Scene.FindWithTag("Player")!;

        /// <summary>Turns the phone (and with it the view) towards a point, from where the main camera is.</summary>
        public void LookAt(Vec3 target)
        {
            Vec3 eye = T.Runtime.Display.MainCamera!.Transform.Position;
            Vec3 d = target - eye;
            // Heading 0 looks along +Z and 90 along +X, hence Atan2 with X first. A target 2 m
            // along +X and level with the eye gives 90.
            Phone.Heading = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            // Negative pitch looks up: a target 1 m higher and 1 m away gives -45.
            Phone.Pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
            T.RunFor(0.6f, Frame); // the gyroscope tracker eases the view onto the phone's pose
        }
    }

    [Fact]
    public void Start_LeadsToTheMenuAfter15Seconds_NotBefore()
    {
        var app = new App();
        app.T.RunFor(14.9f, Frame);
        Assert.Equal("start", app.Scene.Name);
        app.T.RunFor(0.2f, Frame);
        Assert.Equal("menu", app.Scene.Name);
    }

    /// <summary>
    /// The mode chosen in the menu must outlast the change of scene, and the gaze point must fit
    /// it: the middle of the screen for the plain view, or of one 640 by 720 eye image, which is
    /// (320, 360), for the stereo modes.
    /// </summary>
    [Theory]
    [InlineData("Plain", DisplayDevice.None)]
    [InlineData("Split", DisplayDevice.Split)]
    [InlineData("Cardboard", DisplayDevice.Cardboard)]
    public void Menu_DisplayModeChosenThere_IsInForceInTheHouse(string panel, DisplayDevice device)
    {
        var app = new App().Into("house", panel);
        Assert.Equal(device, app.T.Runtime.Display.ActiveDevice);
        var gaze = app.Scene.Find("EventSystem")!.GetComponent<KivSimpleGazeInputModule>()!;
        var centre = device == DisplayDevice.None ? new System.Numerics.Vector2(app.T.Runtime.Screen.Width / 2, app.T.Runtime.Screen.Height / 2) : new System.Numerics.Vector2(320, 360);
        Assert.Equal(centre, gaze.CenterOfScreen);
    }

    [Fact]
    public void House_PlayerStartsInTheHallOnTheFloorAtEyeHeight_FacingIntoTheHouse()
    {
        var app = new App().Into("house");
        // The player's position lies 0.1 m above its feet, so that much is taken off to get the
        // floor contact.
        Vec3 feet = app.Player.Transform.Position - new Vec3(0, 0.1f, 0);
        Assert.InRange(feet.X, -1.2f, 1.2f);
        Assert.InRange(feet.Z, 0.5f, 2.5f);
        Assert.InRange(feet.Y, -0.03f, 0.03f);
        Transform eye = app.T.Runtime.Display.MainCamera!.Transform;
        Assert.InRange(eye.Position.Y - feet.Y, 1.55f, 1.75f);
        // A Z part above 0.95 keeps the view within about 18 degrees of straight along +Z.
        Assert.True(eye.Forward.Z > 0.95f, $"looking along {eye.Forward}");
    }

    /// <summary>
    /// Gazing long enough starts the glide without a press. On arrival the reached waypoint is
    /// hidden, its neighbour "Waypoint Hall" is active, and the living room and kitchen waypoints
    /// stay inactive.
    /// </summary>
    [Fact]
    public void House_DwellOnAWaypoint_GlidesThereAndRevealsItsNeighbours()
    {
        var app = new App().Into("house");
        SceneObject north = app.Scene.Find("Waypoint Hall north")!;
        app.LookAt(north.Transform.Position + new Vec3(0, 0.6f, 0));
        app.T.RunFor(2.2f, Frame);
        // The hidden marker shows that the dwell has already triggered, so looking away from here
        // on cannot cancel it.
        Assert.False(north.Transform.Find("Marker")!.SceneObject.ActiveSelf);
        app.Phone.Pitch = -40f; // look up while gliding, so no other marker is gazed at on the way
        app.T.RunFor(5f, Frame);

        Vec3 at = app.Player.Transform.Position;
        Assert.True(MathF.Abs(at.X - north.Transform.Position.X) < 0.05f && MathF.Abs(at.Z - north.Transform.Position.Z) < 0.05f, $"player at {at}");
        Assert.True(app.Scene.Find("Waypoint Hall")!.ActiveSelf);
        Assert.False(app.Scene.Find("Waypoint Living room")!.ActiveSelf);
        Assert.False(app.Scene.Find("Waypoint Kitchen")!.ActiveSelf);
        Assert.False(north.ActiveSelf);
    }

    [Theory]
    [InlineData("BedroomDoor", -1f)] // hinged at the panel's edge: the door builds its own pivot
    [InlineData("StudyDoor", 1f)]    // swinging about its own pivot on the hinge line
    public void House_HoldingTheOpenKeyAtADoor_OpensItAndThePlayerWalksThrough(string doorName, float side)
    {
        var app = new App().Into("house");
        SceneObject player = app.Player;
        // Puts the player straight between the two doors; side then picks the one at negative or
        // positive X.
        player.Transform.Position = new Vec3(0, 0.1f, 10.5f);
        app.T.Run(5);
        app.LookAt(new Vec3(side * 1.5f, 1.5f, 10.5f));
        app.Phone.Pitch = 0f;
        app.T.RunFor(0.5f, Frame);
        Detection detection = player.GetComponent<Detection>()!;
        Assert.True(detection.InReach);
        Assert.True(detection.TextActive);

        // Closed, the door keeps the player in the hall.
        app.Phone.WalkingInPlace = true;
        app.T.RunFor(3f, Frame);
        app.Phone.WalkingInPlace = false;
        app.T.RunFor(1.5f, Frame);
        // The door is tested shut first; otherwise getting through later would not prove that
        // opening it made the difference.
        Assert.True(MathF.Abs(player.Transform.Position.X) < 1.5f, $"the closed door let the player through to {player.Transform.Position}");

        var doors = new List<Door>();
        app.Scene.FindComponents(doors);
        Door door = doors.Single(d => d.SceneObject.Name == doorName);
        // Kept so the swing can be measured as an angle between two rotations, whichever way the
        // door turns.
        Quat closed = door.Transform.Rotation;
        app.T.Input.Hold(KeyCode.E);
        app.T.Run(2);
        app.T.Input.Release(KeyCode.E);
        // Waits only as long as the door is turning, with 600 frames as a limit so a stuck door
        // fails the test instead of hanging it.
        for (int i = 0; i < 600 && door.RotationPending; i++) app.T.Run(1);
        Assert.False(door.RotationPending);
        Assert.InRange(Walkthrough.Core.Mathematics.Rotation.Angle(closed, door.Transform.Rotation), 90f, 100f);

        app.Phone.WalkingInPlace = true;
        app.T.RunFor(4f, Frame);
        // Multiplying by side makes one check serve both doors: at the bedroom door side is -1, so
        // X = -3 counts as 3.
        Assert.True(side * player.Transform.Position.X > 2.5f, $"the player stopped at {player.Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void House_WalkingInPlace_MovesThePlayerForward_InGyroscopeAndAccelerometerMode(bool accelerometer)
    {
        // Steps are read from the gyroscope's user acceleration, so accelerometer tracking is tried on a phone that has
        // one, with the house's selector forced to accelerometer mode as the scene loads.
        var app = new App();
        // The handler must be added before Into, because it has to act while the house loads. It
        // checks the name since the menu is loaded on the way too.
        if (accelerometer)
            app.T.Runtime.SceneLoaded += s => { if (s.Name == "house") s.Find("Tracking")!.GetComponent<Walkthrough.Tracking.IfGyroPresent>()!.ForceAccelerometer = true; };
        app.Into("house");
        // Exactly one of the two trackers may be enabled, or both would turn the same head.
        Assert.Equal(accelerometer, app.Scene.Find("Head")!.GetComponent<Walkthrough.Tracking.AcceleroGyro>()!.Enabled);
        Assert.Equal(!accelerometer, app.Scene.Find("Head")!.GetComponent<Walkthrough.Tracking.GyroRotation>()!.Enabled);
        app.T.RunFor(1f, Frame);
        Vec3 start = app.Player.Transform.Position;
        app.Phone.WalkingInPlace = true;
        app.T.RunFor(4f, Frame);
        Vec3 moved = app.Player.Transform.Position - start;
        // Four seconds of steps must carry the player over 2 m along +Z, the way it faces, with
        // less than 0.5 m of drift sideways.
        Assert.True(moved.Z > 2f, $"moved {moved}");
        Assert.True(MathF.Abs(moved.X) < 0.5f, $"moved {moved}");
    }

    /// <summary>
    /// A press while gazing at bare floor gives the agent a path to that point. The path is checked
    /// after one frame, the arrival after four seconds, to within 0.2 m on X and Z.
    /// </summary>
    [Fact]
    public void House_PressOnTheFloor_SendsTheAgentThere()
    {
        var app = new App().Into("house");
        var spot = new Vec3(0.3f, 0f, 5.5f);
        app.LookAt(spot);
        app.T.Input.Tap(KeyCode.LeftControl);
        app.T.Run(1);
        NavMeshAgent agent = app.Player.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.HasPath);
        app.Phone.Pitch = -40f;
        app.T.RunFor(4f, Frame);
        Vec3 at = app.Player.Transform.Position;
        Assert.True(MathF.Abs(at.X - spot.X) < 0.2f && MathF.Abs(at.Z - spot.Z) < 0.2f, $"player at {at}");
    }

    [Fact]
    public void House_WalkingEveryWay_NeverLeavesTheHouseNorSinksIntoTheFloor()
    {
        var app = new App().Into("house");
        app.Phone.WalkingInPlace = true;
        app.Phone.StepsPerSecond = 2.4f;
        float lowest = float.MaxValue;
        // One simulated minute with 24 headings. Steps of 137 degrees spread them round the
        // circle: 0, 137, 274, then 411 - 360 = 51. The bounds are checked on every frame, so a
        // brief slip through a wall is caught as well.
        for (int i = 0; i < 60 * 60; i++)
        {
            if (i % 150 == 0) app.Phone.Heading = (i / 150) * 137f % 360f; // a new direction every 2.5 s
            app.T.Run(1, Frame);
            Vec3 p = app.Player.Transform.Position;
            Assert.True(p.X > -7.9f && p.X < 7.9f && p.Z > 0.1f && p.Z < 13.9f, $"the player left the house at {p} (frame {i})");
            lowest = MathF.Min(lowest, p.Y - 0.1f);
        }
        Assert.True(lowest > -0.05f, $"the feet sank to {lowest}");
    }

    [Fact]
    public void Garden_TheTour_VisitsItsStopsInOrder()
    {
        var app = new App().Into("garden");
        app.T.Input.Tap(KeyCode.Alpha7);
        app.T.Run(2);
        SceneObject tour = app.Scene.Find("Tour")!;
        Assert.True(tour.ActiveSelf);
        List<SceneObject?> route = tour.GetComponent<KivWaypointAutomove>()!.waypoints;
        var stops = route.Take(route.Count - 1).ToList(); // the last entry closes the loop and is never a destination
        var reached = new List<int>();
        // Ends as soon as the last stop is reached, or after one simulated minute.
        for (int i = 0; i < 60 * 60 && reached.Count < stops.Count; i++)
        {
            app.T.Run(1, Frame);
            // Only the next expected stop is compared, so reached can grow only as 0, 1, 2 and so
            // on. If time runs out first, the list is too short and the comparison below fails.
            int next = reached.Count;
            Vec3 stop = stops[next]!.Transform.Position + stops[next]!.GetComponent<KivWaypoint>()!.playerOffset; // on the gazebo's floor, not in it
            if (Vec3.Distance(tour.Transform.Position, stop) < 0.05f) reached.Add(next);
        }
        Assert.Equal(Enumerable.Range(0, stops.Count), reached);
        // Dropping the closing entry must not lose a place: it has to repeat a stop that is
        // already in the list.
        Assert.True(stops.Distinct().Count() == route.Distinct().Count(), "every stop the tour lists is one it visits");
    }

    [Fact]
    public void Garden_GamepadWalker_MovesThePlayer()
    {
        var app = new App().Into("garden");
        app.T.Input.Tap(KeyCode.Alpha6);
        app.T.Run(2);
        SceneObject rig = app.Scene.Find("Gamepad")!;
        // Alpha6 must hand the main camera to the gamepad rig's own head, or the walker would move
        // without the view.
        Assert.Same(rig.Transform.Find("Head")!.SceneObject, app.T.Runtime.Display.MainCamera!.SceneObject);
        app.T.RunFor(0.5f, Frame);
        Vec3 start = rig.Transform.Position;
        app.T.Input.GamepadConnected = true;
        app.T.Input.SetGamepadAxis(1, 1f);
        app.T.RunFor(1f, Frame);
        // Height is dropped so that uneven ground or settling does not count as walking. One
        // second at full stick must then cover 2.5 to 3.1 m.
        Vec3 moved = (rig.Transform.Position - start) with { Y = 0f };
        Assert.InRange(moved.Length(), 2.5f, 3.1f);
        Assert.True(moved.Z > 2.4f, $"moved {moved}");
    }

    [Theory]
    [InlineData("house")]
    [InlineData("garden")]
    public void WayBack_TheMenuPanel_ReturnsToTheMenu(string scene)
    {
        var app = new App().Into(scene);
        app.LookAt(app.Scene.Find("BackToMenu")!.Transform.Position);
        app.T.Input.Tap(KeyCode.LeftControl);
        app.T.Run(3);
        Assert.Equal("menu", app.Scene.Name);
    }

    /// <summary>
    /// Pairs every .txt recording beside the README with both scenes, so a new recording is picked
    /// up by itself. The ordinal sort keeps the order of the cases the same on every machine.
    /// </summary>
    public static TheoryData<string, string> Recordings()
    {
        var data = new TheoryData<string, string>();
        foreach (string path in Directory.GetFiles(System.IO.Path.GetDirectoryName(TestData.Path("README.md"))!, "*.txt").Order(StringComparer.Ordinal))
            foreach (string scene in new[] { "house", "garden" })
                data.Add(System.IO.Path.GetFileName(path), scene);
        return data;
    }

    /// <summary>
    /// Real walking shakes the phone up and down, which must not be mistaken for a jump. The whole
    /// recording is played and the greatest height is compared with the ground level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Recordings))]
    public void WalkInPlace_RealWalkingRecordings_NeverJump(string recording, string scene)
    {
        var t = new TestRuntime();
        RecordingReplay replay = RecordingReplay.Open(TestData.Path(recording));
        t.Runtime.MotionSensors.Source = replay;
        Assert.True(t.Runtime.LoadSceneNow(scene));
        SceneObject player = t.Scene.FindWithTag("Player")!;
        var wip = player.GetComponent<Walkthrough.Locomotion.WIPController>()!;
        Assert.True(wip.jumpDetectionThreshold > 1f);
        // Half a second for the player to settle on the floor, so that ground is a resting height
        // and not one from a fall.
        t.Run(30, Frame);
        float ground = player.Transform.Position.Y;
        float highest = ground;
        // Covers the recording's length in frames; one of 10 s needs about 600.
        int frames = (int)(replay.Duration / Frame);
        for (int i = 0; i < frames; i++)
        {
            t.Run(1, Frame);
            highest = MathF.Max(highest, player.Transform.Position.Y);
        }
        // The 0.1 m margin leaves room for small changes of height that are not jumps.
        Assert.True(highest - ground < 0.1f, $"the player rose {highest - ground:F2} m: a jump");
    }
}
