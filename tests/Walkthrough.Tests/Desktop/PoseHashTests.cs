/*
 * Loads a small JSON scene through TestRuntime and compares the numbers PoseHash.Of gives for it.
 * No expected hash is written down: one test hashes a scene before and after a single named
 * change, the other hashes two separate loads. A change to the hash formula therefore passes as
 * long as it tells the same things apart.
 */
using Walkthrough.Core;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

/// <summary>The pose hash tells scenes apart by every object's path, active flags and world pose, and by nothing finer than the dump shows.</summary>
public sealed class PoseHashTests
{
    private const string Scene = """
        { "objects": [
            { "name": "Rig", "position": [1, 0, 2], "children": [ { "name": "Head", "position": [0, 1.6, 0] } ] },
            { "name": "Box", "position": [0, 0.5, 3], "scale": [1, 2, 1] }
        ] }
        """;

    [Theory]
    [InlineData("move", true)]
    [InlineData("turn", true)]
    [InlineData("scale", true)]
    [InlineData("rename", true)]
    [InlineData("deactivate-parent", true)]
    [InlineData("nudge-below-rounding", false)]
    [InlineData("nothing", false)]
    public void Of_OneChange_ChangesTheHashUnlessBelowTheDumpsRounding(string change, bool differs)
    {
        TestRuntime t = TestRuntime.WithScene(Scene);
        ulong before = PoseHash.Of(t.Scene);
        SceneObject head = t.Scene.Find("Rig/Head")!;

        // "nothing" matches no case, so that row hashes an untouched scene twice.
        switch (change)
        {
            case "move": head.Transform.LocalPosition += new Vec3(0.001f, 0, 0); break;
            case "turn": head.Transform.LocalEulerAngles = new Vec3(0, 0.01f, 0); break;
            case "scale": t.Scene.Find("Box")!.Transform.LocalScale = new Vec3(1, 2.001f, 1); break;
            case "rename": head.Name = "Eyes"; break;
            // No position changes here; only the active flags can make the hash differ.
            case "deactivate-parent": t.Scene.Find("Rig")!.SetActive(false); break;
            // Floats near 1.6 lie about 0.00000012 apart, so this still moves the stored value by
            // one step, which the hash must round away.
            case "nudge-below-rounding": head.Transform.LocalPosition += new Vec3(0, 0.0000001f, 0); break;
        }

        Assert.Equal(differs, PoseHash.Of(t.Scene) != before);
    }

    [Fact]
    public void Of_SameSceneLoadedTwice_SameHash()
    {
        Assert.Equal(PoseHash.Of(TestRuntime.WithScene(Scene).Scene), PoseHash.Of(TestRuntime.WithScene(Scene).Scene));
    }
}
