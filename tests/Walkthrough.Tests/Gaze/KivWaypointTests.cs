/*
 * Tests gaze selection of waypoints in a small scene built from JSON and stepped in frames of 1/60
 * s. Start loads the scene, applies a test's changes, turns the head away from the waypoints and
 * runs one frame; the test then aims with Look and lets time pass. Selection is read from the
 * scene, by the waypoint's Marker child going inactive, and the glide and the reveal of linked
 * waypoints are timed from there. Time is checked a little before and a little after an expected
 * moment, so that the results don't hang on one exact frame.
 */
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Core.Mathematics;
using Walkthrough.Gaze;
using Walkthrough.Platform;
using Walkthrough.Platform.Animation;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Gaze;

public class KivWaypointTests
{
    private const float Frame = 1f / 60f;

    // The head sits at the origin: A lies ahead (yaw 0), B to the right (90), C to the left (270), nothing behind (180).
    // The player starts 9 m from A's origin. "Plain" carries the tag but no waypoint; "Untagged" is a waypoint without the tag.
    private const string WaypointScene = """
        { "objects": [
            { "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "KivSimpleGazeInputModule" } ] },
            { "name": "Head", "tag": "MainCamera", "components": [ { "type": "Camera" }, { "type": "PhysicsRaycaster" } ] },
            { "name": "Player", "tag": "Player", "position": [0, 0, -4] },
            { "name": "A", "tag": "Waypoint", "position": [0, 0, 5],
              "components": [ { "type": "BoxCollider" }, { "type": "AnimationController" }, { "type": "KivWaypoint" } ],
              "children": [ { "name": "Marker" } ] },
            { "name": "B", "tag": "Waypoint", "position": [5, 0, 0],
              "components": [ { "type": "BoxCollider" }, { "type": "KivWaypoint", "connectedWaypoints": [ { "sceneObject": "A" } ] } ],
              "children": [ { "name": "Marker" } ] },
            { "name": "C", "tag": "Waypoint", "position": [-5, 0, 0],
              "components": [ { "type": "BoxCollider" }, { "type": "KivWaypoint" } ],
              "children": [ { "name": "Marker" } ] },
            { "name": "Plain", "tag": "Waypoint", "position": [0, 20, 0] },
            { "name": "Untagged", "position": [0, -20, 0], "components": [ { "type": "KivWaypoint" } ], "children": [ { "name": "Marker" } ] }
        ] }
        """;

    private const float AtA = 0f, AtB = 90f, AtNothing = 180f;

    /// <summary>
    /// The overrides for links, dwell time and speed go to A alone; a null argument leaves the
    /// scene's own value. They are set before the first frame runs, and the head already faces away
    /// in that frame, so no dwell has begun when a test starts to look.
    /// </summary>
    private static TestRuntime Start(string? aLinks = null, string? inactive = null, float? gazeTimer = null, float? playerSpeed = null, string scene = WaypointScene)
    {
        TestRuntime t = TestRuntime.WithScene(scene);
        KivWaypoint a = Waypoint(t, "A");
        if (aLinks != null) a.connectedWaypoints = Links(t, aLinks);
        if (gazeTimer is float g) a.gazeTimer = g;
        if (playerSpeed is float s) a.playerSpeed = s;
        if (inactive != null)
            foreach (string name in inactive.Split(' ')) t.Scene.Find(name)!.SetActive(false);
        Look(t, AtNothing);
        t.Run(1, Frame);
        return t;
    }

    /// <summary>
    /// Builds a link list from names separated by spaces. A "-" becomes an entry whose sceneObject
    /// is null, like a link left empty by an author, so "B -" gives two entries of which one can be
    /// shown.
    /// </summary>
    private static List<KivWaypointData> Links(TestRuntime t, string names)
    {
        var list = new List<KivWaypointData>();
        foreach (string n in names.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            list.Add(new KivWaypointData { sceneObject = n == "-" ? null : t.Scene.Find(n) });
        return list;
    }

    private static KivWaypoint Waypoint(TestRuntime t, string name) => t.Scene.Find(name)!.GetComponent<KivWaypoint>()!;

    private static SceneObject Obj(TestRuntime t, string path) => t.Scene.Find(path)!;

    private static void Look(TestRuntime t, float yaw) => t.Scene.Find("Head")!.Transform.LocalRotation = Rotation.Yaw(yaw);

    /// <summary>
    /// A selected waypoint hides its marker, and its own reveal one second later turns the marker
    /// on again. This is therefore true only between those two moments and has to be asked before
    /// the reveal. The object needs a Marker child, which "Plain" lacks.
    /// </summary>
    private static bool Selected(TestRuntime t, string name) => !Obj(t, name + "/Marker").ActiveSelf;

    /// <summary>
    /// The two frames let the tap be handled, but they also count as gaze time, which tests with
    /// exact dwell sums must subtract.
    /// </summary>
    private static void Press(TestRuntime t)
    {
        t.Input.Tap(KeyCode.LeftControl);
        t.Run(2, Frame);
    }

    /// <summary>Steps frame by frame until the waypoint's marker hides; returns the frames taken.</summary>
    private static int RunUntilSelected(TestRuntime t, string name, int maxFrames = 1000)
    {
        // A frame is run before the first check, so the result is at least 1 even if the waypoint
        // was selected already. On running out of frames it throws, and a test can't go on with a
        // waypoint that was never selected.
        for (int i = 1; i <= maxFrames; i++)
        {
            t.Run(1, Frame);
            if (Selected(t, name)) return i;
        }
        throw new Xunit.Sdk.XunitException($"{name} was not selected within {maxFrames} frames");
    }

    private static void AssertNear(Vec3 expected, Vec3 actual, float tolerance) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    [Fact]
    public void Dwell_GazeRestsTwoSeconds_Selects()
    {
        TestRuntime t = Start();
        KivWaypoint a = Waypoint(t, "A");
        Look(t, AtA);
        // 1.9 s of a 2 s dwell is a fraction of 0.95, which the range below brackets with room for
        // a few frames. Another 0.2 s then takes the gaze to 2.1 s, just past the selection.
        t.RunFor(1.9f, Frame);

        Assert.False(Selected(t, "A"));
        Assert.True(Obj(t, "A").GetComponent<AnimationController>()!.GetBool("PointerEnter"));
        Assert.InRange(a.DwellFraction, 0.9f, 0.97f);

        t.RunFor(0.2f, Frame);

        Assert.True(Selected(t, "A"));
        Assert.False(Obj(t, "A").GetComponent<Collider>()!.Enabled);
        Assert.True(t.Runtime.Tweens.IsMoving(Obj(t, "Player")));
        // The switched-off collider makes the pointer send exit, which drops the flag and the dwell.
        Assert.False(Obj(t, "A").GetComponent<AnimationController>()!.GetBool("PointerEnter"));
        Assert.Equal(0f, a.DwellFraction);
    }

    [Fact]
    public void Dwell_LookAwayAfter1_9SecondsAndBack_CountdownStartsOver()
    {
        TestRuntime t = Start();
        Look(t, AtA);
        t.RunFor(1.9f, Frame);
        // Half a second away is enough for the pointer exit to clear both the animation flag and
        // the dwell.
        Look(t, AtNothing);
        t.RunFor(0.5f, Frame);
        Assert.False(Obj(t, "A").GetComponent<AnimationController>()!.GetBool("PointerEnter"));
        Assert.Equal(0f, Waypoint(t, "A").DwellFraction);

        Look(t, AtA);
        // The gaze has now rested on A for 3.8 s in total, but only the last 1.9 s count. A
        // countdown that had merely paused would have selected after 0.1 s.
        t.RunFor(1.9f, Frame);
        Assert.False(Selected(t, "A"));

        t.RunFor(0.2f, Frame);
        Assert.True(Selected(t, "A"));
    }

    [Theory]
    // dwell time, presses → each press takes 2 s off the remaining dwell
    [InlineData(2.0f, 1)]
    [InlineData(5.0f, 2)]
    [InlineData(5.0f, 1)]
    public void Press_WhileGazing_TakesTwoSecondsOffTheDwell(float gazeTimer, int presses)
    {
        TestRuntime t = Start(gazeTimer: gazeTimer);
        Look(t, AtA);
        t.Run(2, Frame);
        for (int i = 0; i < presses; i++)
        {
            if (Selected(t, "A")) break;
            Press(t);
        }
        // Two frames ran before the first press and two more in each press. For 5 s and two
        // presses that is 6 frames or 0.1 s, leaving 5 - 4 - 0.1 = 0.9 s; for 2 s and one press
        // the remainder is about -0.07 s.
        float elapsed = (2 + 2 * presses) * Frame;
        float remaining = gazeTimer - 2f * presses - elapsed;

        if (remaining < 0f)
        {
            // With the dwell used up, selection may already have come in the frames of the press
            // itself or may need up to two more.
            Assert.True(Selected(t, "A") || RunUntilSelected(t, "A", 2) <= 2);
            return;
        }
        // Stops 0.1 s short of the computed end, then crosses it by 0.1 s, so a press that took
        // off more or less than 2 s fails one of the two checks.
        t.RunFor(remaining - 0.1f, Frame);
        Assert.False(Selected(t, "A"));
        t.RunFor(0.2f, Frame);
        Assert.True(Selected(t, "A"));
    }

    [Theory]
    // player speed → a glide of 9 m takes 9 / speed seconds, ending at A + (0, 1, 0)
    [InlineData(3.0f)]
    [InlineData(4.5f)]
    public void Glide_AfterSelection_TakesDistanceOverSpeed(float playerSpeed)
    {
        TestRuntime t = Start(playerSpeed: playerSpeed);
        SceneObject player = Obj(t, "Player");
        var start = new Vec3(0, 0, -4);
        var end = new Vec3(0, 1, 5);
        // 9 m take 3 s at 3 m/s and 2 s at 4.5 m/s. The rise of 1 m to the destination isn't part
        // of the 9 m.
        float duration = 9f / playerSpeed;
        Look(t, AtA);
        RunUntilSelected(t, "A");

        t.RunFor(duration / 2, Frame);
        // Half the time should give half the way, (0, 0.5, 0.5), which also shows that the speed
        // is even on both sides of the middle. The tolerance of 0.1 m covers one frame of travel,
        // 0.075 m at the faster speed.
        AssertNear(Vec3.Lerp(start, end, 0.5f), player.Transform.Position, 0.1f);
        Assert.True(t.Runtime.Tweens.IsMoving(player));

        t.RunFor(duration / 2 - 0.1f, Frame);
        Assert.True(t.Runtime.Tweens.IsMoving(player));

        t.RunFor(0.2f, Frame);
        Assert.False(t.Runtime.Tweens.IsMoving(player));
        AssertNear(end, player.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Glide_LargeOffset_DurationFromTheDistanceToTheWaypointItself()
    {
        TestRuntime t = Start();
        // Set after the first frame has run, so the test also relies on the offset being read no
        // earlier than the selection.
        Waypoint(t, "A").playerOffset = new Vec3(0f, 12f, 0f);
        SceneObject player = Obj(t, "Player");
        Look(t, AtA);
        RunUntilSelected(t, "A");

        // 9 m from the player to A's origin: 3 s at 3 m/s, although the destination (12 m higher) is 15 m away.
        t.RunFor(2.9f, Frame);
        Assert.True(t.Runtime.Tweens.IsMoving(player));
        // At 3.1 s the glide must be over. Timed by the 15 m really travelled, it would last 5 s
        // and still be running here.
        t.RunFor(0.2f, Frame);
        Assert.False(t.Runtime.Tweens.IsMoving(player));
        AssertNear(new Vec3(0f, 12f, 5f), player.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Reveal_OneSecondAfterSelection_ShowsExactlyTheConnectedWaypoints()
    {
        // B starts hidden so that its appearance can only come from the reveal, and the empty link
        // checks that a null entry is passed over without stopping it.
        TestRuntime t = Start(aLinks: "B -", inactive: "B");
        Look(t, AtA);
        RunUntilSelected(t, "A");

        // 0.95 s is just before the reveal and the next step ends at 1.05 s, just after it. C is
        // still visible here, so hiding and showing both wait for the reveal.
        t.RunFor(0.95f, Frame);
        Assert.False(Obj(t, "B").ActiveSelf);
        Assert.True(Obj(t, "C").ActiveSelf);

        t.RunFor(0.1f, Frame);
        Assert.False(Obj(t, "A").ActiveSelf);
        Assert.True(Obj(t, "B").ActiveSelf);
        Assert.False(Obj(t, "C").ActiveSelf);
        Assert.False(Obj(t, "Plain").ActiveSelf);   // tagged, no waypoint: hidden
        Assert.True(Obj(t, "Untagged").ActiveSelf); // waypoint without the tag: never hidden
        // A is whole again for a later reveal: marker on, collider on.
        Assert.True(Obj(t, "A/Marker").ActiveSelf);
        Assert.True(Obj(t, "A").GetComponent<Collider>()!.Enabled);
        Assert.True(t.Runtime.Tweens.IsMoving(Obj(t, "Player"))); // the 3 s glide is still under way
    }

    [Theory]
    // whether A lists B → B ends up shown (without marker and collider) or hidden; A's connected C is shown either way
    [InlineData(false)]
    [InlineData(true)]
    public void Reveal_BSelectedWithinOneSecondOfA_AsRevealWinsAndBsNeverRuns(bool aListsB)
    {
        // C starts hidden and is linked from A only, which makes it the sign that A's reveal ran.
        // B stays active because it has to be gazed at and selected.
        TestRuntime t = Start(aLinks: aListsB ? "C B" : "C", inactive: "C");
        Look(t, AtA);
        // The press takes the whole 2 s dwell away, so A and then B are selected within a few
        // frames of each other, well inside the second before A's reveal.
        Press(t);
        RunUntilSelected(t, "A", 2);
        Look(t, AtB);
        t.Run(2, Frame);
        Press(t);
        RunUntilSelected(t, "B", 2);

        t.RunFor(1.0f, Frame);
        Assert.True(Obj(t, "C").ActiveSelf);
        Assert.False(Obj(t, "A").ActiveSelf);
        Assert.Equal(aListsB, Obj(t, "B").ActiveSelf);
        if (aListsB)
        {
            // A's reveal makes B active but leaves off the marker and collider that B's selection
            // switched off; only B's own reveal would restore them.
            Assert.False(Obj(t, "B/Marker").ActiveSelf);
            Assert.False(Obj(t, "B").GetComponent<Collider>()!.Enabled);
        }

        // B's own reveal (which would show A) never comes; the player glides on towards B.
        t.RunFor(4f, Frame);
        Assert.False(Obj(t, "A").ActiveSelf);
        Assert.True(Obj(t, "C").ActiveSelf);
        // The second glide replaces the first, since the player ends at B plus the offset (0, 1,
        // 0) and not at A.
        AssertNear(new Vec3(5, 1, 0), Obj(t, "Player").Transform.Position, 1e-4f);
    }

    [Fact]
    public void Reveal_WaypointListingItself_IsShownThenHiddenAgain()
    {
        TestRuntime t = Start(aLinks: "A B", inactive: "B");
        Look(t, AtA);
        RunUntilSelected(t, "A");
        t.RunFor(1.1f, Frame);

        // Only the end state is checked: the waypoint just selected is hidden last, so its own
        // entry in the list has no lasting effect, while B stays shown.
        Assert.False(Obj(t, "A").ActiveSelf);
        Assert.True(Obj(t, "B").ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GuideLines_OnlyWhileDebugLinesAreShown(bool shown)
    {
        TestRuntime t = Start(aLinks: "B C -");
        t.Runtime.Log.DebugLinesShown = shown;
        var green = new List<DebugLine>();
        t.Runtime.Drawing += () => green.AddRange(t.Runtime.Log.DebugLines.Where(l => l.Color == Color.Green)); // as the renderer sees them
        // The handler adds lines at each drawing, so just one frame is run; further frames would
        // count the same links again.
        t.Run(1, Frame);

        if (!shown)
        {
            Assert.Empty(green);
            return;
        }
        // A's two set links and B's one, from each waypoint to its connected one.
        Assert.Equal(3, green.Count);
        Assert.Contains(green, l => l.From == Obj(t, "A").Transform.Position && l.To == Obj(t, "C").Transform.Position);
        Assert.Contains(green, l => l.From == Obj(t, "B").Transform.Position && l.To == Obj(t, "A").Transform.Position);
    }

    [Fact]
    public void Start_NoPlayer_ErrorOncePerWaypointAndSelectionDoesNothing()
    {
        TestRuntime t = Start(scene: WaypointScene.Replace("\"tag\": \"Player\", ", ""));
        // The count is four because A, B, C and "Untagged" each carry a KivWaypoint; "Plain" has
        // none and reports nothing.
        Assert.Equal(4, t.Log.Count("Please assign Tag 'Player' to the Main VR Player gameobject."));
        Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "Please assign Tag 'Player' to the Main VR Player gameobject.");

        Look(t, AtA);
        // 5 s hold more than two dwells of 2 s, so the single warning below shows that a failed
        // selection isn't tried again while the gaze stays.
        t.RunFor(5f, Frame);

        Assert.False(Selected(t, "A"));
        // A has no links here, so a reveal would have hidden B; B still being active means that
        // none ran.
        Assert.True(Obj(t, "B").ActiveSelf);
        Assert.Equal(1, t.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("no object tagged 'Player'")));
        Assert.Equal(0, t.Runtime.SuppressedExceptionCount);
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("threw"));
    }

    [Fact]
    public void Start_AuthoredEventTrigger_IsUsedUnchanged()
    {
        // Only A has an AnimationController directly before its KivWaypoint, so the replacement
        // touches A alone and leaves it without that controller.
        TestRuntime t = TestRuntime.WithScene(WaypointScene.Replace(
            "{ \"type\": \"AnimationController\" }, { \"type\": \"KivWaypoint\" }",
            "{ \"type\": \"EventTrigger\" }, { \"type\": \"KivWaypoint\" }"));
        Look(t, AtA);
        // Longer than the 2 s dwell, so a waypoint that received the pointer's enter would have
        // been selected by now.
        t.RunFor(3f, Frame);

        Assert.Empty(Obj(t, "A").GetComponent<Platform.Pointer.EventTrigger>()!.Triggers);
        Assert.False(Selected(t, "A")); // an empty authored table brings no enter, so no dwell
    }
}
