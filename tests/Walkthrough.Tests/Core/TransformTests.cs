/*
 * Checks how scene objects combine their own pose with that of their parents, and how they are
 * found by tag or path. The tests build small hierarchies in a TestRuntime scene, change one
 * transform and read the world values of another. No frame is run, so poses and lookups have to be
 * right immediately after each change.
 */
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotated and scaled floats rarely come out exact.
    /// </summary>
    private static void Near(Vec3 e, Vec3 a, float tol = 1e-4f) => Assert.True(Vec3.Distance(e, a) < tol, $"expected {e}, got {a}");

    [Fact]
    public void WorldPose_FollowsParentChain_AndUpdatesAfterParentMoves()
    {
        var t = new TestRuntime();
        SceneObject p = t.Scene.CreateObject("p");
        SceneObject c = t.Scene.CreateObject("c", p.Transform);
        p.Transform.Position = new Vec3(1, 0, 0);
        p.Transform.Rotation = Rotation.Yaw(90);
        p.Transform.LocalScale = new Vec3(2, 2, 2);
        c.Transform.LocalPosition = new Vec3(0, 0, 1);
        // The local offset (0, 0, 1) is scaled to (0, 0, 2), turned by the 90° yaw to (2, 0, 0)
        // and moved by the parent's (1, 0, 0), which gives (3, 0, 0).
        Near(new Vec3(3, 0, 0), c.Transform.Position);
        Near(new Vec3(1, 0, 0), c.Transform.Forward);
        p.Transform.Position = new Vec3(0, 5, 0);
        // Only the parent moved; the child's offset of (2, 0, 0) is now added to (0, 5, 0).
        Near(new Vec3(2, 5, 0), c.Transform.Position);
        Near(new Vec3(2, 2, 2), c.Transform.LossyScale);
    }

    [Fact]
    public void SetParent_KeepsWorldPose()
    {
        var t = new TestRuntime();
        SceneObject hinge = t.Scene.CreateObject("hinge");
        hinge.Transform.Position = new Vec3(-0.5f, 1, 0);
        hinge.Transform.Rotation = Rotation.Yaw(30);
        SceneObject door = t.Scene.CreateObject("door");
        door.Transform.Position = new Vec3(0, 1, 0);
        door.Transform.Rotation = Rotation.Yaw(10);
        door.Transform.SetParent(hinge.Transform);
        Near(new Vec3(0, 1, 0), door.Transform.Position);
        Assert.True(Rotation.Approximately(Rotation.Yaw(10), door.Transform.Rotation));
        hinge.Transform.LocalEulerAngles = new Vec3(0, 120, 0); // turning the hinge swings the door about it
        // The door was 0.5 from the hinge when it was attached, and turning the hinge must keep
        // that distance.
        Assert.Equal(0.5f, Vec3.Distance(hinge.Transform.Position, door.Transform.Position), 4);
        door.Transform.SetParent(null);
        Assert.Contains(door, t.Scene.RootObjects);
    }

    [Fact]
    public void Rotate_OwnAxesVersusWorldAxes()
    {
        var t = new TestRuntime();
        SceneObject a = t.Scene.CreateObject("a");
        SceneObject b = t.Scene.CreateObject("b");
        a.Transform.Rotation = b.Transform.Rotation = Rotation.Euler(0, 0, 90);
        a.Transform.Rotate(new Vec3(0, 90, 0), Space.Self);
        b.Transform.Rotate(new Vec3(0, 90, 0), Space.World);
        // Turning about the object's own axes multiplies the new rotation on the right, turning
        // about world axes on the left. The starting roll of 90° makes the two results differ.
        Assert.True(Rotation.Approximately(Rotation.Euler(0, 0, 90) * Rotation.Yaw(90), a.Transform.Rotation));
        Assert.True(Rotation.Approximately(Rotation.Yaw(90) * Rotation.Euler(0, 0, 90), b.Transform.Rotation));
    }

    [Fact]
    public void SetParent_UnderOwnChild_Throws()
    {
        var t = new TestRuntime();
        SceneObject p = t.Scene.CreateObject("p");
        SceneObject c = t.Scene.CreateObject("c", p.Transform);
        // Accepting this parent would close the chain into a loop.
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(c.Transform));
    }

    [Fact]
    public void FindWithTag_SkipsInactive_AndFindAllKeepsSceneOrder()
    {
        var t = new TestRuntime();
        SceneObject a = t.Scene.CreateObject("a");
        SceneObject b = t.Scene.CreateObject("b");
        SceneObject c = t.Scene.CreateObject("c", b.Transform);
        a.Tag = c.Tag = "Waypoint";
        a.SetActive(false);
        // The inactive root comes first in the scene, so the search has to pass over it and go
        // down into b to reach c.
        Assert.Same(c, t.Scene.FindWithTag("Waypoint"));
        a.SetActive(true);
        var all = new List<SceneObject>();
        t.Scene.FindAllWithTag("Waypoint", all);
        Assert.Equal(new[] { a, c }, all);
        Assert.Same(c, t.Scene.Find("b/c"));
    }
}
