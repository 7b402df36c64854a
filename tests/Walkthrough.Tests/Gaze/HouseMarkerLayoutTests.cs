using Walkthrough.Core;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Gaze;

/// <summary>
/// Where the house's waypoint markers stand. Whoever walks (in place or by a floor press) looks where they go, and a
/// marker the gaze rests on for 2 s takes them there; so no marker may stand on a line a person walks along: the
/// lines straight through the doorways (the hall's length through the front door among them).
/// </summary>
public sealed class HouseMarkerLayoutTests
{
    /// <summary>Least gap, metres, between a walking line and a marker's gaze box seen from above.</summary>
    private const float Clearance = 0.15f;

    private static readonly string[] doorways = ["FrontDoorFrame", "LivingArch", "KitchenDoorway", "BedroomDoorFrame", "StudyDoorFrame", "BedroomArch", "StudyArch"];

    [Fact]
    public void House_EveryMarker_StandsBesideTheLinesThroughTheDoorways()
    {
        var t = new TestRuntime();
        Assert.True(t.Runtime.LoadSceneNow("house"), string.Join("\n", t.Log.Lines));
        List<SceneObject> markers = t.Scene.AllObjects().Where(o => o.Tag == "Waypoint" && o.GetComponent<Walkthrough.Gaze.KivWaypoint>() != null).ToList();
        Assert.Equal(8, markers.Count);

        var problems = new List<string>();
        foreach (string name in doorways)
        {
            Transform doorway = t.Scene.Find(name)!.Transform;
            // A doorway's frame faces along its walking line; the line runs through it right across the house.
            Vec3 through = doorway.Forward with { Y = 0f };
            through = Vec3.Normalize(through);
            foreach (SceneObject marker in markers)
            {
                BoxCollider box = marker.GetComponent<BoxCollider>()!;
                Vec3 c = marker.Transform.Position + box.Center;
                float gap = GapFromLine(doorway.Position, through, c, box.Size.X / 2f, box.Size.Z / 2f);
                if (gap < Clearance) problems.Add($"'{marker.Name}' at {marker.Transform.Position}: its gaze box comes within {gap:0.00} m of the line through '{name}'");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The gap, seen from above, between an endless line and an axis-aligned rectangle (0 when the line crosses it).</summary>
    private static float GapFromLine(Vec3 on, Vec3 along, Vec3 centre, float halfX, float halfZ)
    {
        // Signed distance of the rectangle's centre from the line, less the rectangle's reach across the line.
        var normal = new Vec3(-along.Z, 0f, along.X);
        float centreOff = MathF.Abs(Vec3.Dot(centre - on, normal));
        float reach = halfX * MathF.Abs(normal.X) + halfZ * MathF.Abs(normal.Z);
        return MathF.Max(0f, centreOff - reach);
    }
}
