using Walkthrough.Core;
using Walkthrough.Gaze;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Gaze;

/// <summary>The garden's guided tour, chosen with key 7, played round its whole route.</summary>
public sealed class GardenTourTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Room the tour keeps round the viewer it carries, metres: about a person's half width and a little more.</summary>
    private const float Clearance = 0.35f;

    /// <summary>Heights above the tour's feet at which the room round it is looked for, metres: feet, knees, chest, eyes.</summary>
    private static readonly float[] heights = [0.05f, 0.5f, 1.1f, 1.7f];

    private const int Directions = 32;

    [Fact]
    public void Garden_TheTour_KeepsClearOfEveryObstacleAlongItsWholeRoute()
    {
        var t = new TestRuntime();
        Assert.True(t.Runtime.LoadSceneNow("garden"), string.Join("\n", t.Log.Lines));
        t.Run(2, Frame);
        t.Input.Tap(KeyCode.Alpha7);
        t.Run(1, Frame);
        SceneObject tour = t.Scene.Find("Tour")!;
        Assert.True(tour.ActiveInHierarchy);
        KivWaypointAutomove route = tour.GetComponent<KivWaypointAutomove>()!;
        PhysicsWorld physics = t.Runtime.Physics;
        physics.QueriesHitTriggers = false;

        // Once round: every stop but the route's last entry, which is never a destination, and back to the first.
        int stops = route.waypoints.Count - 1;
        int reached = 0;
        int previous = route.currentWaypoint;
        float worst = float.PositiveInfinity;
        string worstAt = "";
        for (int frame = 0; frame < 120 * 60 && reached <= stops; frame++)
        {
            t.Run(1, Frame);
            if (route.currentWaypoint != previous)
            {
                reached++;
                previous = route.currentWaypoint;
            }
            Vec3 feet = tour.Transform.Position;
            foreach (float height in heights)
            {
                for (int d = 0; d < Directions; d++)
                {
                    float a = d * (2f * MathF.PI / Directions);
                    var direction = new Vec3(MathF.Sin(a), 0f, MathF.Cos(a));
                    if (!physics.Raycast(feet + new Vec3(0f, height, 0f), direction, out RaycastHit hit, Clearance)) continue;
                    if (hit.Collider is CharacterMover || hit.Collider?.Attached is { IsKinematic: false }) continue; // a rig, not an obstacle
                    if (hit.Distance < worst)
                    {
                        worst = hit.Distance;
                        worstAt = $"{hit.SceneObject.Path} at {hit.Distance:0.00} m from {feet} (height {height} m)";
                    }
                }
            }
        }

        Assert.True(reached > stops, $"the tour reached only {reached} of its {stops} stops in two minutes");
        Assert.True(float.IsPositiveInfinity(worst), $"the tour passes within {Clearance} m of an obstacle: {worstAt}");
    }
}
