/*
 * Runs the "waypoints" scene headless and checks that gaze, glides, floor presses and the walking
 * agent work together. Load sets up the display, loads the scene and switches off the head's own
 * rotation components, after which the tests own the head and aim it with LookAt or AimUntil. A
 * gaze left resting on a marker selects it after a dwell, so tests that wait turn the head up to
 * the sky first. Results are read from the player's position, the agent's path and which waypoints
 * are active.
 */
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Core.Mathematics;
using Walkthrough.Gaze;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Navigation;
using Walkthrough.Tests.Support;
using Walkthrough.Tracking;

namespace Walkthrough.Tests.Gaze;

public class WaypointsSceneTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The display is set up before the scene is loaded, so the scene starts with the device in
    /// place. The log is given as the message if loading fails, and two frames run before the
    /// head's components are switched off, because the controller is chosen at start.
    /// </summary>
    private static TestRuntime Load(DisplayDevice device)
    {
        var t = new TestRuntime();
        t.Runtime.Display.EyeTextureWidth = 640;
        t.Runtime.Display.EyeTextureHeight = 720;
        t.Runtime.Display.LoadDevice(device);
        t.Runtime.Display.StereoEnabled = device != DisplayDevice.None;
        Assert.True(t.Runtime.LoadSceneNow("waypoints"), string.Join("\n", t.Log.Lines));
        t.Run(2, Frame);
        // The tests aim the head themselves; the view controller chosen at start would turn it back.
        SceneObject head = t.Scene.Find("Player/Head")!;
        head.GetComponent<GyroRotation>()!.Enabled = false;
        head.GetComponent<AcceleroGyro>()!.Enabled = false;
        return t;
    }

    /// <summary>
    /// Turns the offset to the target into angles: yaw is 0 along +z and 90 along +x, and pitch is
    /// negated because a positive pitch looks down. An offset of (1, -1, 0) gives yaw 90 and pitch
    /// 45. The aim is worked out once from the head's present position, so it goes stale when the
    /// player moves.
    /// </summary>
    private static void LookAt(TestRuntime t, Vec3 target)
    {
        Transform head = t.Scene.Find("Player/Head")!.Transform;
        Vec3 d = target - head.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        head.Rotation = Rotation.Euler(pitch, yaw, 0);
    }

    [Theory]
    // display device: plain, split-screen stereo, head-mounted stereo
    [InlineData(DisplayDevice.None)]
    [InlineData(DisplayDevice.Split)]
    [InlineData(DisplayDevice.Cardboard)]
    public void WaypointsScene_DwellOnMarker_GlidesThereAndShowsItsLinks(DisplayDevice device)
    {
        TestRuntime t = Load(device);
        SceneObject west = t.Scene.Find("Waypoint West")!;
        // Aims 0.6 m above the waypoint's origin, where the gaze meets the marker and not the
        // floor.
        LookAt(t, west.Transform.Position + new Vec3(0, 0.6f, 0));
        t.RunFor(2.2f, Frame);
        Assert.False(t.Scene.Find("Waypoint West/Marker")!.ActiveSelf);

        // Leaves time for both the reveal and the glide to finish, 5.2 s after the gaze began.
        t.RunFor(3f, Frame);
        // The player must end on the waypoint's origin itself, so an offset added to this waypoint
        // in the scene would fail the test.
        Assert.True(Vec3.Distance(west.Transform.Position, t.Scene.Find("Player")!.Transform.Position) < 1e-3f);
        Assert.True(t.Scene.Find("Waypoint Entrance")!.ActiveSelf);
        Assert.True(t.Scene.Find("Waypoint Garden")!.ActiveSelf);
        Assert.False(t.Scene.Find("Waypoint East")!.ActiveSelf);
        Assert.False(west.ActiveSelf);
        // Any entry above or below information level fails the test, so the whole run has to be
        // free of warnings and errors.
        Assert.DoesNotContain(t.Log.Entries, e => e.Level != LogLevel.Information);
    }

    /// <summary>Steps frames, aiming the head at <paramref name="target"/> before each, until <paramref name="done"/> holds.</summary>
    private static void AimUntil(TestRuntime t, Vec3 target, Func<bool> done, float maxSeconds = 6f)
    {
        // The head travels with the player, so the aim is renewed before each frame. The condition
        // is tested before a step, which means no frame is run if it holds already; the assert
        // after the loop covers the last step.
        for (int i = 0; i < (int)(maxSeconds / Frame); i++)
        {
            if (done()) return;
            LookAt(t, target);
            t.Run(1, Frame);
        }
        Assert.True(done(), $"not done within {maxSeconds} s");
    }

    [Fact]
    public void WaypointsScene_WaypointHiddenWhileGazed_DoesNotSelectItselfWhenShownAgain()
    {
        TestRuntime t = Load(DisplayDevice.None);
        SceneObject player = t.Scene.Find("Player")!;
        SceneObject west = t.Scene.Find("Waypoint West")!;
        SceneObject east = t.Scene.Find("Waypoint East")!;
        SceneObject garden = t.Scene.Find("Waypoint Garden")!;
        var up = new Vec3(0, 0.6f, 0);

        AimUntil(t, west.Transform.Position + up, () => !t.Scene.Find("Waypoint West/Marker")!.ActiveSelf);
        // While West's reveal is pending, the gaze comes to rest on East: its countdown starts.
        AimUntil(t, east.Transform.Position + up, () => east.GetComponent<KivWaypoint>()!.IsGazed, 0.5f);
        AimUntil(t, east.Transform.Position + up, () => !east.ActiveSelf, 1f); // West's reveal hides East, gaze on it
        // Waits for the glide to West to end before Garden's dwell is awaited, so that the two
        // movements don't overlap.
        AimUntil(t, garden.Transform.Position + up, () => !t.Runtime.Tweens.IsMoving(player));
        AimUntil(t, garden.Transform.Position + up, () => !t.Scene.Find("Waypoint Garden/Marker")!.ActiveSelf);

        // Look at the sky: Garden's reveal shows East again, which must not select itself.
        t.Scene.Find("Player/Head")!.Transform.Rotation = Rotation.Euler(-80f, 0f, 0f);
        // 6 s cover Garden's reveal, the glide and a full dwell after it. If East had kept its
        // countdown while hidden, it would have selected itself in this time and drawn the player
        // away from Garden.
        t.RunFor(6f, Frame);

        Assert.True(east.ActiveSelf);
        Assert.False(east.GetComponent<KivWaypoint>()!.IsGazed);
        Assert.True(t.Scene.Find("Waypoint East/Marker")!.ActiveSelf);
        Assert.True(Vec3.Distance(garden.Transform.Position, player.Transform.Position) < 1e-3f, $"player at {player.Transform.Position}");
    }

    [Fact]
    public void WaypointsScene_GlideWhileAgentWalks_EndsTheAgentsPath()
    {
        TestRuntime t = Load(DisplayDevice.None);
        SceneObject player = t.Scene.Find("Player")!;
        SceneObject west = t.Scene.Find("Waypoint West")!;
        var agent = player.GetComponent<NavMeshAgent>()!;
        LookAt(t, new Vec3(4, 0, 8));
        t.Run(2, Frame);
        t.Input.Tap(KeyCode.LeftControl);
        t.Run(1, Frame);
        // The press on the floor must have given the agent a path first, or its absence after the
        // selection would prove nothing.
        Assert.True(agent.HasPath);

        AimUntil(t, west.Transform.Position + new Vec3(0, 0.6f, 0), () => !t.Scene.Find("Waypoint West/Marker")!.ActiveSelf);
        // The path is already gone when West's marker hides, so it ends with the selection and not
        // with the arrival.
        Assert.False(agent.HasPath);

        t.Scene.Find("Player/Head")!.Transform.Rotation = Rotation.Euler(-80f, 0f, 0f);
        // Long enough for the glide to finish and for a path that was still alive to pull the
        // player off West again.
        t.RunFor(6f, Frame);
        Assert.True(Vec3.Distance(west.Transform.Position, player.Transform.Position) < 1e-3f, $"player at {player.Transform.Position}");
    }

    [Theory]
    [InlineData(DisplayDevice.None)]
    [InlineData(DisplayDevice.Cardboard)]
    public void WaypointsScene_PressOnFloor_AgentWalksThere(DisplayDevice device)
    {
        TestRuntime t = Load(device);
        var spot = new Vec3(-3, 0, -3);
        LookAt(t, spot);
        t.Run(2, Frame);
        t.Input.Tap(KeyCode.LeftControl);
        t.Run(1, Frame);
        Assert.True(t.Scene.Find("Player")!.GetComponent<NavMeshAgent>()!.HasPath);

        // Look up while walking, so the gaze does not come to rest on a marker on the way.
        t.Scene.Find("Player/Head")!.Transform.Rotation = Rotation.Euler(-60f, 0f, 0f);
        t.RunFor(4f, Frame);
        Vec3 at = t.Scene.Find("Player")!.Transform.Position;
        // Each ground axis is compared by itself with 0.15 m to spare, since the agent stops near
        // the spot; height is left out.
        Assert.True(MathF.Abs(at.X - spot.X) < 0.15f && MathF.Abs(at.Z - spot.Z) < 0.15f, $"player at {at}");
    }

    [Fact]
    public void WaypointsScene_PressBehindLowWall_AgentStopsAtTheWall()
    {
        TestRuntime t = Load(DisplayDevice.None);
        // Step up close to the wall first, so the gaze passes over it onto the floor behind.
        SceneObject player = t.Scene.Find("Player")!;
        // The player has to be moved before LookAt is called, because the aim is computed from
        // where the head is at that moment.
        player.Transform.Position = new Vec3(0, 0, 1);
        var spot = new Vec3(0, 0, 6);
        LookAt(t, spot);
        t.Run(2, Frame);
        t.Input.Tap(KeyCode.LeftControl);
        t.Run(1, Frame);

        Vec3 destination = player.GetComponent<NavMeshAgent>()!.Destination;
        // The press aims at z = 6, but the destination has to lie between 1.5 and 2.35: ahead of
        // the player at z = 1, yet short of the wall. The x range shows that the agent isn't sent
        // round it sideways.
        Assert.InRange(destination.Z, 1.5f, 2.35f);
        Assert.InRange(destination.X, -0.1f, 0.1f);
    }

    [Fact]
    public void WaypointsScene_GuidedTour_MovesOnItsOwn()
    {
        TestRuntime t = Load(DisplayDevice.None);
        SceneObject drone = t.Scene.Find("Tour Drone")!;
        // Read after the two frames that Load runs, so the drone must move on from here with no
        // gaze or press to start it.
        Vec3 start = drone.Transform.Position;
        t.RunFor(1f, Frame);

        Assert.True(t.Runtime.Tweens.IsMoving(drone));
        Assert.NotEqual(start, drone.Transform.Position);
    }
}
