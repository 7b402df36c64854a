/*
 * Measures the house, garden and demo scenes after they load, comparing world positions, scales
 * and colours with what a visitor should see. Load starts a fresh runtime for each test and
 * advances it one frame. The steam test then samples every puff over three simulated seconds
 * before judging them as a column, while the roof and start position tests read the scene as it
 * stands after that single frame.
 */
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Rendering;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.World;

/// <summary>Small things a visitor notices in the shipped scenes: the kettle's steam, the gazebo's roof, where the demo starts.</summary>
public sealed class WalkThroughDetailsTests
{
    /// <summary>
    /// Passing a fixed step makes the frame counts below stand for time: 180 frames are three
    /// seconds.
    /// </summary>
    private const float Frame = 1f / 60f;

    private static TestRuntime Load(string scene)
    {
        var t = new TestRuntime();
        Assert.True(t.Runtime.LoadSceneNow(scene), string.Join("\n", t.Log.Lines));
        t.Run(1, Frame);
        return t;
    }

    [Fact]
    public void House_KettleSteam_IsPaleSeeThroughPuffsThatRiseFromTheSpoutSpreadingAndFading()
    {
        TestRuntime t = Load("house");
        Vec3 spout = t.Scene.Find("Kettle/Spout")!.Transform.Position;
        List<Transform> puffs = Enumerable.Range(0, t.Scene.Find("Steam")!.Transform.ChildCount).Select(i => t.Scene.Find("Steam")!.Transform.GetChild(i)).ToList();
        Assert.InRange(puffs.Count, 3, 8);

        // Seeded from the current heights, so the first pass of the loop compares against a real
        // position.
        var lowest = puffs.ToDictionary(p => p, p => p.Position.Y);
        var highest = puffs.ToDictionary(p => p, p => p.Position.Y);
        var rises = puffs.ToDictionary(p => p, _ => 0);
        var before = puffs.ToDictionary(p => p, p => p.Position.Y);
        for (int i = 0; i < 3 * 60; i++)
        {
            t.Run(1, Frame);
            foreach (Transform p in puffs)
            {
                float y = p.Position.Y;
                // Only a strict climb counts. At least 121 of the 180 frames must rise, which
                // leaves up to 59 for a puff to stand still or drop back.
                if (y > before[p]) rises[p]++;
                before[p] = y;
                lowest[p] = MathF.Min(lowest[p], y);
                highest[p] = MathF.Max(highest[p], y);
                Vec3 off = p.Position - spout;
                // Checked on every frame: within 0.1 sideways of the spout, and above it by less
                // than 0.7.
                Assert.True(MathF.Sqrt(off.X * off.X + off.Z * off.Z) < 0.1f && off.Y > 0f && off.Y < 0.7f, $"'{p.SceneObject.Name}' left the column over the spout: {p.Position}");
            }
        }

        // Ordered from the lowest stretch to the highest, each puff is at least as large as the one below and, above the
        // first two (steam is still clear right at the spout), fainter.
        List<Transform> upwards = puffs.OrderBy(p => lowest[p] + highest[p]).ToList();
        // The sort key, lowest plus highest, is twice the middle of a puff's path: one moving
        // between 1.0 and 1.2 gives 2.2 and comes before one between 1.1 and 1.3, at 2.4. Colour
        // and size are read once, as they stand after the last frame.
        for (int i = 0; i < upwards.Count; i++)
        {
            Transform p = upwards[i];
            Renderer r = p.SceneObject.GetComponent<Renderer>()!;
            Assert.True(rises[p] > 2 * 60, $"'{p.SceneObject.Name}' rose in only {rises[p]} of 180 frames");
            Assert.True(r.Color.A <= 0.5f, $"'{p.SceneObject.Name}' is not see-through (alpha {r.Color.A})");
            Assert.True(r.Color.R > 0.9f && r.Color.G > 0.9f && r.Color.B > 0.9f && r.Unlit, $"'{p.SceneObject.Name}' is not pale ({r.Color}, unlit {r.Unlit}): lit, a white ball reads grey");
            Assert.True(p.LossyScale.X <= 0.15f, $"'{p.SceneObject.Name}' is {p.LossyScale.X} m across");
            if (i == 0) continue;
            Transform below = upwards[i - 1];
            Assert.True(p.LossyScale.X >= below.LossyScale.X, $"'{p.SceneObject.Name}' is smaller than '{below.SceneObject.Name}' below it");
            // The first pair compared is the third puff against the second, so alphas of 0.2, 0.4,
            // 0.3 and 0.1 pass, while two equal values after the second fail.
            if (i >= 2) Assert.True(r.Color.A < below.SceneObject.GetComponent<Renderer>()!.Color.A, $"'{p.SceneObject.Name}' is no fainter than '{below.SceneObject.Name}' below it");
        }
    }

    [Fact]
    public void Garden_GazeboRoof_StandsOnTheEaveWithNothingHangingBelowIt()
    {
        TestRuntime t = Load("garden");
        Transform roof = t.Scene.Find("Gazebo/Roof")!.Transform;
        Transform eave = t.Scene.Find("Gazebo/Eave")!.Transform;
        Renderer r = roof.SceneObject.GetComponent<Renderer>()!;
        Assert.NotNull(r.Model);
        Model dome = t.Runtime.Models.Get(r.Model!)!;
        Assert.NotNull(dome);

        float eaveTop = eave.Position.Y + eave.LossyScale.Y / 2f;
        // The model's bounds are in its own units, so they are scaled before use: a roof at height
        // 3 with a lower bound of -0.5 and a scale of 2 has its bottom at 2.
        float roofBottom = roof.Position.Y + dome.BoundsMin.Y * roof.LossyScale.Y;
        float roofWidth = (dome.BoundsMax.X - dome.BoundsMin.X) * roof.LossyScale.X;
        Assert.InRange(roofBottom, eaveTop - 0.01f, eaveTop + 0.01f);
        // The roof may not stick out past the eave, nor cover less than 80 percent of its width:
        // an eave 4 wide allows 3.2 to 4.
        Assert.InRange(roofWidth, 0.8f * eave.LossyScale.X, eave.LossyScale.X);
        Assert.True(dome.BoundsMax.Y * roof.LossyScale.Y > 0.5f, "the roof is flat, not a dome");
    }

    [Fact]
    public void Demo_Start_StandsInTheRoomWithRoomToEverySideAndFacesTheWindow()
    {
        TestRuntime t = Load("demo");
        Transform eye = t.Runtime.Display.MainCamera!.Transform;
        foreach (string wall in new[] { "Room/LeftWall", "Room/RightWall", "Room/FrontWall", "Room/BackWallLeft" })
        {
            Transform w = t.Scene.Find(wall)!.Transform;
            Vec3 half = w.LossyScale / 2f;
            // The thinner horizontal axis is the one the wall faces along. A wall at X = -3 with
            // half sizes 0.1 in X and 4 in Z is measured along X, so an eye at X = 0 has a gap of
            // 2.9.
            float gap = half.X < half.Z
                ? MathF.Abs(eye.Position.X - w.Position.X) - half.X
                : MathF.Abs(eye.Position.Z - w.Position.Z) - half.Z;
            Assert.True(gap >= 2.4f, $"the start is {gap:0.00} m from '{wall}'");
        }
        Vec3 window = t.Scene.Find("Room/Window")!.Transform.Position - eye.Position;
        // Only the window direction is flattened. The camera's forward keeps its height, so a
        // strong tilt up or down also lowers the result.
        Assert.True(Vec3.Dot(Vec3.Normalize(window with { Y = 0f }), eye.Forward) > 0.95f, "the start does not face the window");
    }
}
