using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Platform.Rendering;
using Walkthrough.Tests.Support;
using Walkthrough.World;

namespace Walkthrough.Tests.World;

/// <summary>What is drawn on a door in a shipped scene swings with it.</summary>
public class DoorPartsTests
{
    [Theory]
    [InlineData("rooms")]
    [InlineData("house")]
    public void ShippedScene_SmallPartTouchingADoor_IsCarriedByTheDoor(string scene)
    {
        var t = new TestRuntime();
        Assert.True(t.Runtime.LoadSceneNow(scene));
        t.Run(2);
        var doors = new List<Door>();
        t.Scene.FindComponents(doors);
        var renderers = new List<Renderer>();
        t.Scene.FindComponents(renderers);
        // Without a door the loop below would check nothing and the test would pass emptily.
        Assert.NotEmpty(doors);
        foreach (Door door in doors)
        {
            Transform leaf = door.Transform;
            (Vec3 min, Vec3 max)[] leafBoxes = renderers.Where(r => Carries(leaf, r.Transform)).Select(r => Bounds(r.Transform)).ToArray();
            foreach (Renderer r in renderers)
            {
                if (Carries(leaf, r.Transform)) continue;
                (Vec3 min, Vec3 max) box = Bounds(r.Transform);
                Vec3 size = box.max - box.min;
                // The longest side decides, so a thin but long part, such as a strip of 1 m, is
                // left out too.
                if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > 0.25f) continue; // walls and frames stay
                bool touches = leafBoxes.Any(b => Overlap(b, box, 0.02f));
                Assert.False(touches, $"{scene}: '{r.SceneObject.Path}' touches the door '{door.SceneObject.Path}' but does not swing with it");
            }
        }
    }

    /// <summary>
    /// Walks from the transform up through its parents and starts with the transform itself, so the
    /// door's own renderer counts as carried.
    /// </summary>
    private static bool Carries(Transform door, Transform t)
    {
        for (Transform? p = t; p != null; p = p.Parent)
            if (p == door) return true;
        return false;
    }

    /// <summary>The world box of a unit primitive drawn with the transform.</summary>
    private static (Vec3 Min, Vec3 Max) Bounds(Transform t)
    {
        Matrix4x4 m = t.LocalToWorld;
        // Starts inside out, so that the first corner sets both limits.
        Vec3 min = new(float.MaxValue), max = new(float.MinValue);
        // The three low bits of i pick the sign on x, y and z: i = 5 is binary 101 and gives (0.5,
        // -0.5, 0.5). All eight corners are needed because a rotation can make any of them the
        // outermost.
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            Vec3 w = Vec3.Transform(corner, m);
            min = Vec3.Min(min, w);
            max = Vec3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>
    /// Boxes overlap only if they do so on all three axes. The margin lets a small gap count as
    /// touching: with 0.02, boxes 0.01 apart still match.
    /// </summary>
    private static bool Overlap((Vec3 Min, Vec3 Max) a, (Vec3 Min, Vec3 Max) b, float margin) =>
        a.Min.X - margin <= b.Max.X && b.Min.X - margin <= a.Max.X
        && a.Min.Y - margin <= b.Max.Y && b.Min.Y - margin <= a.Max.Y
        && a.Min.Z - margin <= b.Max.Z && b.Min.Z - margin <= a.Max.Z;
}
