using Walkthrough.Core;
using Walkthrough.Gaze;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Gaze;

public class KivWaypointAutomoveTests
{
    private const float Frame = 1f / 60f;

    // Stops lie at each waypoint + its offset: a → (0, 1, 5), b → (5, 1, 5), c → (5, 0.5, 0).
    private const string TourScene = """
        { "objects": [
            { "name": "a", "tag": "Waypoint", "position": [0, 0, 5], "components": [ { "type": "KivWaypoint" } ] },
            { "name": "b", "tag": "Waypoint", "position": [5, 0, 5], "components": [ { "type": "KivWaypoint" } ] },
            { "name": "c", "tag": "Waypoint", "position": [5, 0, 0], "components": [ { "type": "KivWaypoint", "playerOffset": [0, 0.5, 0] } ] },
            { "name": "Tour", "components": [ { "type": "KivWaypointAutomove", "waypoints": [ "a", "b", "c" ] } ] }
        ] }
        """;

    /// <summary>The stops the tour reaches, in order, over <paramref name="seconds"/>.</summary>
    private static List<string> Stops(TestRuntime t, float seconds)
    {
        var stops = new List<string>();
        var targets = new (string Name, Vec3 At)[] { ("a", new(0, 1, 5)), ("b", new(5, 1, 5)), ("c", new(5, 0.5f, 0)) };
        SceneObject tour = t.Scene.Find("Tour")!;
        for (int i = 0; i < (int)(seconds / Frame); i++)
        {
            t.Run(1, Frame);
            // Arrival counts within 1 mm and is checked after each frame, so the tour must be on a
            // stop at the end of a frame to be seen. A name is added only if it differs from the
            // last one, so waiting at a stop does not repeat it.
            foreach (var (name, at) in targets)
                if (Vec3.Distance(tour.Transform.Position, at) < 1e-3f && (stops.Count == 0 || stops[^1] != name)) stops.Add(name);
        }
        return stops;
    }

    [Fact]
    public void MoveToWaypoint_RouteABC_GoesABAB_NeverC()
    {
        TestRuntime t = TestRuntime.WithScene(TourScene);
        // origin → a is √26 m, a ↔ b 5 m, at 5 m/s: ≈1.02 s, then 1 s per leg.
        List<string> stops = Stops(t, 6.5f);

        // Arrivals fall at about 1.02 s, 2.02 s and so on to 6.02 s; the seventh would come at
        // 7.02 s, past the 6.5 s run.
        Assert.Equal(new[] { "a", "b", "a", "b", "a", "b" }, stops);
    }

    [Fact]
    public void MoveToWaypoint_GlideAfterGlide_ItsStartAndCompletionAllocateNothing()
    {
        TestRuntime t = TestRuntime.WithScene(TourScene);
        // The first glides find the completion's operation and fill the pools; later ones reuse them.
        Stops(t, 2.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.RunFor(4f, Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Four legs of 1 s went by, each started by the last one's completion: the tour glides on as it did.
        Assert.Equal(new[] { "a", "b", "a" }, Stops(t, 3.1f));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void MoveToWaypoint_OneEntry_EveryMoveGoesToIt()
    {
        TestRuntime t = TestRuntime.WithScene(TourScene.Replace("[ \"a\", \"b\", \"c\" ]", "[ \"b\" ]"));
        List<string> stops = Stops(t, 3f);

        // The stop at b is √51 ≈ 7.1 m away, about 1.4 s at 5 m/s. Later moves to the same place
        // add no name, hence one entry.
        Assert.Equal(new[] { "b" }, stops);
        Assert.Equal(0, t.Scene.Find("Tour")!.GetComponent<KivWaypointAutomove>()!.currentWaypoint);
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("threw"));
    }

    [Theory]
    // authoring mistake → one warning, the tour stays put
    [InlineData("\"waypoints\": [ \"a\", \"b\", \"c\" ]", "\"waypoints\": [ ]", "has no waypoints")]
    [InlineData("\"waypoints\": [ \"a\", \"b\", \"c\" ]", "\"waypoints\": [ \"a\", \"b\" ], \"rate\": 0", "rate is 0")]
    public void Start_BadRoute_OneWarningAndNoMove(string from, string to, string warning)
    {
        TestRuntime t = TestRuntime.WithScene(TourScene.Replace(from, to));
        t.RunFor(2f, Frame);

        Assert.Equal(Vec3.Zero, t.Scene.Find("Tour")!.Transform.Position);
        Assert.Single(t.Log.Lines, l => l.Contains(warning));
    }
}
