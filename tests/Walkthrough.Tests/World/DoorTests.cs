using Walkthrough.Authoring;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform.Rendering;
using Walkthrough.Tests.Support;
using Walkthrough.World;

namespace Walkthrough.Tests.World;

public class DoorTests
{
    /// <summary>
    /// The settings must be applied before the single frame runs, because the door reads them when
    /// it starts: the pivot's place and the initial angle are fixed in that frame. With no
    /// arguments the panel is centred at (1, 1, 2), 1 wide along x and 0.1 thick along z.
    /// </summary>
    private static (TestRuntime t, Door door) StartedDoor(Action<Door>? configure = null, Vec3? position = null, float heading = 0f, Vec3? scale = null)
    {
        var t = new TestRuntime();
        SceneObject panel = t.Scene.CreateObject("Panel");
        panel.Transform.Position = position ?? new Vec3(1f, 1f, 2f);
        panel.Transform.EulerAngles = new Vec3(0f, heading, 0f);
        panel.Transform.LocalScale = scale ?? new Vec3(1f, 2f, 0.1f);
        Door door = panel.AddComponent<Door>();
        configure?.Invoke(door);
        t.Run(1);
        return (t, door);
    }

    /// <summary>Runs one swing to its end; returns the frames it took after its first step.</summary>
    private static int Swing(TestRuntime t, Door door, float frameTime = 1f / 60f)
    {
        // The first step runs inside this call, so a swing that finishes in that step skips the
        // loop and gives 0 frames.
        Sequence s = door.StartSequence(door.Move());
        int frames = 0;
        while (s.IsRunning)
        {
            // Turns a swing that fails to settle into a test failure instead of an endless loop.
            Assert.True(frames < 2000, "the swing never ended");
            t.Run(1, frameTime);
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Compares by the angle between the two rotations, not component by component, because a swing
    /// ends close to its target and float error adds a little more.
    /// </summary>
    private static void AssertRotation(Quat expected, Quat actual, float toleranceDegrees = 0.05f) =>
        Assert.True(Rotation.Angle(expected, actual) < toleranceDegrees, $"expected {expected}, got {actual} ({Rotation.Angle(expected, actual)}° apart)");

    private static void AssertPoint(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The pivot is the centre moved half the panel's wider side towards the hinge end, turned by
    /// the heading. Row one: 1 − 2/2 gives x = 0. In the 30° row the local −z end lies 1 away, at
    /// (−sin 30°, −cos 30°), so the pivot is (1 − 0.5, 2 − 0.866) = (0.5, 1.134). The rows with an
    /// initial angle show that it does not shift the pivot.
    /// </summary>
    [Theory]
    // scale x, z      hinge                heading  initial   pivot x, z (panel centre at (1, 1, 2))
    [InlineData(2f, 0.1f, PositionOfHinge.Left, 0f, 0f, 0f, 2f)]        // wide along x: the −x end
    [InlineData(2f, 0.1f, PositionOfHinge.Right, 0f, 0f, 2f, 2f)]       // the +x end
    [InlineData(2f, 0.1f, PositionOfHinge.Left, 90f, 0f, 1f, 3f)]       // turned right: local −x points to world +z
    [InlineData(2f, 0.1f, PositionOfHinge.Right, 180f, 20f, 0f, 2f)]
    [InlineData(0.1f, 2f, PositionOfHinge.Left, 0f, 0f, 1f, 3f)]        // wide along z: the +z end
    [InlineData(0.1f, 2f, PositionOfHinge.Right, 0f, 35f, 1f, 1f)]      // the −z end
    [InlineData(0.1f, 2f, PositionOfHinge.Right, 30f, 0f, 0.5f, 1.1339746f)]
    [InlineData(1f, 1f, PositionOfHinge.Left, 0f, 0f, 1f, 2.5f)]        // a tie counts as wide along z
    public void Start_CenteredPanel_PivotAtHingeEdgeAndClosedRotation(float sx, float sz, PositionOfHinge side, float heading, float initialAngle, float hx, float hz)
    {
        var (t, door) = StartedDoor(d => { d.HingePosition = side; d.InitialAngle = initialAngle; }, heading: heading, scale: new Vec3(sx, 2f, sz));

        Assert.Equal("Door", door.SceneObject.Tag);
        SceneObject hinge = Assert.IsType<SceneObject>(door.hinge);
        Assert.Equal("hinge", hinge.Name);
        Assert.Null(hinge.Parent);
        // The door hangs under the pivot, so turning the pivot alone carries the door around its
        // edge.
        Assert.Same(hinge, door.SceneObject.Parent);
        AssertPoint(new Vec3(hx, 1f, hz), hinge.Transform.Position);
        // A positive initial angle turns to the left, which is negative yaw.
        AssertRotation(Rotation.Yaw(-initialAngle), hinge.Transform.Rotation);
        AssertRotation(Rotation.Yaw(-initialAngle) * Rotation.Yaw(heading), door.Transform.Rotation);
        // The offset holds the authored heading without the initial angle, which the pivot
        // carries.
        AssertRotation(Rotation.Yaw(heading), door.RotationOffset);
        // The door turned about the pivot: its distance to the pivot is unchanged.
        Assert.Equal(Vec3.Distance(new Vec3(1f, 1f, 2f), hinge.Transform.Position), Vec3.Distance(door.Transform.Position, hinge.Transform.Position), 4);
        Assert.Null(t.Scene.Find("Cube"));
    }

    /// <summary>
    /// A tilted panel shows whether the swing adds its yaw to the authored rotation or replaces it;
    /// an upright panel could not reveal a lost tilt.
    /// </summary>
    [Theory]
    // tilt about x, about z, initial angle
    [InlineData(10f, 0f, 0f)]
    [InlineData(0f, 8f, 0f)]
    [InlineData(10f, 5f, 30f)]
    public void Start_TiltedCenteredDoor_KeepsItsAuthoredTiltThroughEverySwing(float tiltX, float tiltZ, float initialAngle)
    {
        var t = new TestRuntime();
        SceneObject panel = t.Scene.CreateObject("Panel");
        panel.Transform.Position = new Vec3(1f, 1f, 2f);
        panel.Transform.EulerAngles = new Vec3(tiltX, 20f, tiltZ);
        panel.Transform.LocalScale = new Vec3(1f, 2f, 0.1f);
        Quat authored = panel.Transform.Rotation;
        Door door = panel.AddComponent<Door>();
        door.InitialAngle = initialAngle;
        t.Run(1);

        // Yaw multiplied on the left turns about the world's vertical axis, so the tilt travels
        // with the door unchanged.
        AssertRotation(Rotation.Yaw(-initialAngle) * authored, panel.Transform.Rotation);
        Swing(t, door);
        // Opening adds a quarter turn to the left on top of the initial angle: with 30° the door
        // goes from −30° to −120°, and the next swing brings it back to −30°.
        AssertRotation(Rotation.Yaw(-initialAngle - 90f) * authored, panel.Transform.Rotation);
        Swing(t, door);
        AssertRotation(Rotation.Yaw(-initialAngle) * authored, panel.Transform.Rotation);
    }

    [Fact]
    public void Start_VisualizeHinge_YellowQuarterCubeAtPivotNotAttached()
    {
        var (t, door) = StartedDoor(d => d.VisualizeHinge = true, scale: new Vec3(2f, 2f, 0.1f));

        SceneObject cube = Assert.IsType<SceneObject>(t.Scene.Find("Cube"));
        Renderer renderer = Assert.IsType<Renderer>(cube.GetComponent<Renderer>());
        Assert.Equal(PrimitiveType.Cube, renderer.Primitive);
        Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 1f), renderer.Color);
        Assert.Equal(new Vec3(0.25f), cube.Transform.LocalScale);
        AssertPoint(door.hinge!.Transform.Position, cube.Transform.Position);
        // The marker has no parent, so turning the pivot or the door does not carry it along.
        Assert.Null(cube.Parent);

        Swing(t, door);
        // The expected point is the left edge of a panel 2 wide centred at x = 1, and it must
        // still hold after the door has swung away.
        AssertPoint(new Vec3(0f, 1f, 2f), cube.Transform.Position);
    }

    /// <summary>
    /// This hinge type ignores both the marker setting and the initial angle at start: the door
    /// keeps its 10° heading, although 30° was asked for. The angle comes into play with the first
    /// swing.
    /// </summary>
    [Fact]
    public void Start_CorrectlyPositioned_NoPivotNoCubeNotTurned()
    {
        var (t, door) = StartedDoor(d => { d.HingeType = TypeOfHinge.CorrectlyPositioned; d.VisualizeHinge = true; d.InitialAngle = 30f; }, heading: 10f);

        Assert.Null(door.hinge);
        Assert.Null(t.Scene.Find("hinge"));
        Assert.Null(t.Scene.Find("Cube"));
        AssertRotation(Rotation.Yaw(10f), door.Transform.Rotation);
        Assert.Equal("Door", door.SceneObject.Tag);
    }

    /// <summary>
    /// Zero means no limit, and the counter then stays at 0 however often the door swings. A
    /// positive limit counts completed swings and refuses further ones: with 2 the door opens,
    /// closes and then stays closed, with TimesRotated left at 2. With −1 the door does not move at
    /// all.
    /// </summary>
    [Theory]
    // Four activations; O = ends open, C = ends closed.
    [InlineData(0, "OCOC", 0)]
    [InlineData(1, "OOOO", 1)]
    [InlineData(2, "OCCC", 2)]
    [InlineData(-1, "CCCC", 0)]
    public void Move_RepeatedActivations_FollowTheSwingLimit(int timesMoveable, string ends, int timesRotated)
    {
        var (t, door) = StartedDoor(d => d.TimesMoveable = timesMoveable);
        Quat closed = Rotation.Yaw(0f);
        Quat open = Rotation.Yaw(-90f);

        var seen = new System.Text.StringBuilder();
        foreach (char _ in ends)
        {
            // A refused activation also passes through here, since its sequence must still end and
            // leave nothing pending.
            Swing(t, door);
            Assert.False(door.RotationPending);
            Quat r = door.hinge!.Transform.Rotation;
            // A question mark records a door that stopped in neither end position, so a failure
            // shows which activation went astray.
            seen.Append(Rotation.Angle(r, open) < 0.05f ? 'O' : Rotation.Angle(r, closed) < 0.05f ? 'C' : '?');
        }

        Assert.Equal(ends, seen.ToString());
        Assert.Equal(timesRotated, door.TimesRotated);
    }

    [Fact]
    public void Move_OpeningSwing_EasesOutAndStopsWithinAHundredthOfADegree()
    {
        var (t, door) = StartedDoor();
        Quat open = Rotation.Yaw(-90f);

        Sequence s = door.StartSequence(door.Move());
        Assert.True(door.RotationPending);
        Assert.Equal(0, door.State);
        // The opening step has already been taken here, so 90 minus the angle still to go is the
        // size of that step.
        float first = 90f - Rotation.Angle(door.hinge!.Transform.Rotation, open);
        t.Run(1);
        // Subtracting the first step leaves the second one alone. Each step covers a share of the
        // remaining way, so it must be smaller than the one before but still above zero.
        float second = 90f - Rotation.Angle(door.hinge.Transform.Rotation, open) - first;
        Assert.True(first > second && second > 0f, $"steps {first}° then {second}°");

        while (s.IsRunning) t.Run(1);
        Assert.False(door.RotationPending);
        float left = Rotation.Angle(door.hinge.Transform.Rotation, open);
        Assert.InRange(left, 0f, 0.05f);
        Assert.False(Rotation.Approximately(door.hinge.Transform.Rotation, Rotation.Yaw(0f)));
    }

    /// <summary>
    /// Each step covers frame time × Speed of what is left. At Speed 3 and 60 frames a second that
    /// is 0.05, so about 0.95 × 0.95 × 0.95 = 86% of the way remains after three steps.
    /// </summary>
    [Theory]
    [InlineData(1.5f)]
    [InlineData(3f)]
    [InlineData(6f)]
    public void Move_Speed_EachFrameMovesFrameTimeTimesSpeedOfTheRemainingWay(float speed)
    {
        var (t, door) = StartedDoor(d => d.Speed = speed);
        Quat open = Rotation.Yaw(-90f);
        // Sets the last frame's time to 1/60 s before the swing starts, because the first step
        // inside StartSequence uses it.
        t.Run(1, 1f / 60f);

        Quat expected = Quat.Identity;
        door.StartSequence(door.Move());
        for (int frame = 0; frame < 3; frame++)
        {
            expected = Rotation.Nlerp(expected, open, speed / 60f);
            // Read before the next frame runs, so the first pass checks the step that
            // StartSequence took itself.
            Quat at = door.hinge!.Transform.Rotation;
            // A pure yaw has no X or Z part, so Y and W describe it completely.
            Assert.True(MathF.Abs(at.Y - expected.Y) < 1e-5f && MathF.Abs(at.W - expected.W) < 1e-5f, $"frame {frame}: expected {expected}, got {at}");
            t.Run(1, 1f / 60f);
        }
    }

    [Theory]
    [InlineData(SideOfRotation.Left, -90f)]
    [InlineData(SideOfRotation.Right, 90f)]
    public void Move_DefaultDoor_OpensAQuarterTurnToItsSide(SideOfRotation side, float openYaw)
    {
        var (t, door) = StartedDoor(d => d.RotationSide = side);
        Swing(t, door);
        AssertRotation(Rotation.Yaw(openYaw), door.hinge!.Transform.Rotation);
        // The stored end rotations are compared exactly, unlike the pivot, which merely comes
        // close to them.
        Assert.Equal(Rotation.Yaw(openYaw), door.FinalRot);
        Assert.Equal(Rotation.Yaw(0f), door.InitialRot);
    }

    /// <summary>Runs one swing to its end and returns the yaw it turned the moving object through, signed (positive to the right).</summary>
    private static float SwingTurn(TestRuntime t, Door door, Transform moving)
    {
        float turned = 0f;
        // Must be read before the sequence starts, or the step taken inside StartSequence would be
        // missing from the sum.
        float last = Rotation.ToEuler(moving.Rotation).Y;
        Sequence s = door.StartSequence(door.Move());
        for (int frames = 0; ; frames++)
        {
            float now = Rotation.ToEuler(moving.Rotation).Y;
            // Shifting by 180 before wrapping and back afterwards gives the signed short way
            // between two yaws. From 1° to 359° it is 358 + 180 = 538, wrapped to 178, less 180 =
            // −2°. This holds while one frame turns less than half a turn.
            turned += Rotation.Wrap360(now - last + 180f) - 180f;
            last = now;
            // Checked after the sum is updated, so the step that ended the swing is counted too.
            if (!s.IsRunning) return turned;
            Assert.True(frames < 2000, "the swing never ended");
            t.Run(1);
        }
    }

    /// <summary>
    /// The end rotation alone cannot tell 270° left from 90° right, so these cases add up the turn
    /// frame by frame. A blend straight to a target 200° to the left would take the shorter 160° to
    /// the right.
    /// </summary>
    [Theory]
    // Doors opening through more than half a turn must still go the authored way and close again.
    [InlineData(90f, TypeOfHinge.Centered, SideOfRotation.Left)]
    [InlineData(180f, TypeOfHinge.Centered, SideOfRotation.Left)]
    [InlineData(200f, TypeOfHinge.Centered, SideOfRotation.Left)]
    [InlineData(270f, TypeOfHinge.Centered, SideOfRotation.Left)]
    [InlineData(90f, TypeOfHinge.Centered, SideOfRotation.Right)]
    [InlineData(180f, TypeOfHinge.Centered, SideOfRotation.Right)]
    [InlineData(200f, TypeOfHinge.Centered, SideOfRotation.Right)]
    [InlineData(270f, TypeOfHinge.Centered, SideOfRotation.Right)]
    [InlineData(90f, TypeOfHinge.CorrectlyPositioned, SideOfRotation.Left)]
    [InlineData(180f, TypeOfHinge.CorrectlyPositioned, SideOfRotation.Left)]
    [InlineData(200f, TypeOfHinge.CorrectlyPositioned, SideOfRotation.Left)]
    [InlineData(270f, TypeOfHinge.CorrectlyPositioned, SideOfRotation.Left)]
    [InlineData(90f, TypeOfHinge.CorrectlyPositioned, SideOfRotation.Right)]
    [InlineData(180f, TypeOfHinge.CorrectlyPositioned, SideOfRotation.Right)]
    [InlineData(200f, TypeOfHinge.CorrectlyPositioned, SideOfRotation.Right)]
    [InlineData(270f, TypeOfHinge.CorrectlyPositioned, SideOfRotation.Right)]
    public void Move_AnyRotationAngle_OpensTheAuthoredWayAndClosesAgain(float rotationAngle, TypeOfHinge hingeType, SideOfRotation side)
    {
        var (t, door) = StartedDoor(d => { d.RotationAngle = rotationAngle; d.HingeType = hingeType; d.RotationSide = side; }, heading: 10f);
        Transform moving = hingeType == TypeOfHinge.Centered ? door.hinge!.Transform : door.Transform;
        Quat closed = moving.Rotation;
        float sign = side == SideOfRotation.Left ? -1f : 1f;

        // The second round opens from a closed position reached by swinging, not by the start-up
        // placement, so leftover error or state would show.
        for (int round = 0; round < 2; round++)
        {
            Assert.Equal(sign * rotationAngle, SwingTurn(t, door, moving), 0.2f);
            Assert.Equal(-sign * rotationAngle, SwingTurn(t, door, moving), 0.2f);
            AssertRotation(closed, moving.Rotation);
            Assert.False(door.RotationPending);
        }
    }

    /// <summary>
    /// Open and closed are the same rotation here, so there is no way to cover: the state change
    /// and the count both happen inside StartSequence, without another frame.
    /// </summary>
    [Fact]
    public void Move_RotationAngleZero_TogglesAndCountsInItsFirstStep()
    {
        var (t, door) = StartedDoor(d => { d.RotationAngle = 0f; d.TimesMoveable = 3; });

        Sequence s = door.StartSequence(door.Move());
        Assert.False(s.IsRunning);
        Assert.False(door.RotationPending);
        Assert.Equal(1, door.State);
        Assert.Equal(1, door.TimesRotated);

        door.StartSequence(door.Move());
        Assert.Equal(0, door.State);
        Assert.Equal(2, door.TimesRotated);
        AssertRotation(Quat.Identity, door.hinge!.Transform.Rotation);
    }

    [Fact]
    public void Move_LongFrame_FirstStepReachesTargetNextStepCompletes()
    {
        var (t, door) = StartedDoor(d => d.TimesMoveable = 5);
        t.Run(1, 0.5f); // clamped to a third of a second; × Speed 3 = the whole way

        Sequence s = door.StartSequence(door.Move());
        AssertRotation(Rotation.Yaw(-90f), door.hinge!.Transform.Rotation);
        // Reaching the target does not end the swing in the same step. The next step finds the
        // door there, clears the pending flag and counts the swing.
        Assert.True(door.RotationPending);
        Assert.True(s.IsRunning);

        t.Run(1, 0.5f);
        Assert.False(s.IsRunning);
        Assert.False(door.RotationPending);
        Assert.Equal(1, door.TimesRotated);
    }

    [Fact]
    public void Move_CorrectlyPositionedWithInitialAngle_FirstSwingGoesStraightToOpen()
    {
        var (t, door) = StartedDoor(d => { d.HingeType = TypeOfHinge.CorrectlyPositioned; d.InitialAngle = 30f; }, heading: 10f);
        // The initial angle shifts both ends of the swing: closed is 30° left of the authored
        // heading and open is 30 + 90 = 120° left of it. The first swing covers the whole 120° and
        // the second stops at 30°, not at the heading where the door began.
        Quat closed = Rotation.Yaw(-30f) * Rotation.Yaw(10f);
        Quat open = Rotation.Yaw(-120f) * Rotation.Yaw(10f);

        Swing(t, door);
        Assert.Equal(0, door.State);
        AssertRotation(open, door.Transform.Rotation);

        Swing(t, door);
        Assert.Equal(1, door.State);
        AssertRotation(closed, door.Transform.Rotation);
    }

    [Fact]
    public void Move_CenteredDoorThatNeverStarted_WarnsOnceAndDoesNotSwing()
    {
        var t = new TestRuntime();
        Door door = t.Scene.CreateObject("Panel").AddComponent<Door>();
        // Disabling the door before the first frame keeps its start from running, so no pivot
        // exists when Move is called.
        door.Enabled = false;
        t.Run(1);

        door.StartSequence(door.Move());
        door.StartSequence(door.Move());

        Assert.False(door.RotationPending);
        // Two activations must leave exactly one matching line, so the warning is not repeated at
        // each attempt.
        Assert.Single(t.Log.Lines, l => l.Contains("Door on 'Panel'") && l.Contains("no pivot object"));
    }

    [Fact]
    public void HingePosition_CarriesItsAuthoringCondition()
    {
        // GetField without flags finds public fields, so HingePosition has to stay a public field:
        // for a property it would return null and the lookup would throw.
        var hide = (ConditionalHideAttribute)Attribute.GetCustomAttribute(typeof(Door).GetField(nameof(Door.HingePosition))!, typeof(ConditionalHideAttribute))!;
        Assert.Equal("HingeType", hide.ConditionalSourceField);
        Assert.Equal("", hide.ConditionalSourceField2);
        Assert.True(hide.HideInInspector);
        Assert.False(hide.Inverse);
    }
}
