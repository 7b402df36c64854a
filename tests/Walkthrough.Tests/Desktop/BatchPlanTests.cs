/*
 * Tests BatchPlan, which groups renderers that have stayed still for WatchFrames frames into
 * batches sharing a BatchKey. The tests place cubes in a scene, and Frames then repeats the same
 * cycle: run a frame, collect the drawn renderers, update the plan. They check which renderers are
 * merged, and that a later change takes a renderer out and marks its batch Dirty. Batches that are
 * dropped are expected in Removed, and a new scene starts the watch over.
 */
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform;
using Walkthrough.Platform.Rendering;
using Walkthrough.Tests.Models;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

public sealed class BatchPlanTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and disposes it afterwards, so
    /// model files written by one case do not reach the next.
    /// </summary>
    private readonly ModelFiles files = new();
    private readonly List<Renderer> opaque = new();
    private readonly List<Renderer> seeThrough = new();

    public void Dispose() => files.Dispose();

    private static Renderer Cube(Scene scene, string name, Vec3 position, string? texture = null, Color? color = null)
    {
        SceneObject o = Primitives.Create(scene, PrimitiveType.Cube, name);
        o.Transform.Position = position;
        Renderer r = o.GetComponent<Renderer>()!;
        r.Texture = texture;
        r.Color = color ?? Color.White;
        return r;
    }

    /// <summary>Runs frames of the runtime, updating the plan after each as the renderer does; true when any update changed a batch.</summary>
    private bool Frames(TestRuntime t, BatchPlan plan, int count, Action? eachFrame = null)
    {
        bool changed = false;
        for (int i = 0; i < count; i++)
        {
            // Runs before the frame, so the update of that same frame already sees the change.
            eachFrame?.Invoke();
            t.Run(1);
            SceneRenderer.CollectDrawn(t.Runtime, opaque, seeThrough);
            // The |= operator evaluates its right side even when changed is already true, so no
            // frame's update is skipped.
            changed |= plan.Update(t.Scene, opaque, seeThrough);
        }
        return changed;
    }

    [Fact]
    public void Update_StillObjects_AreMergedAfterTheWatchByMaterialAndArea()
    {
        var t = new TestRuntime();
        Scene scene = t.Runtime.NewScene("batches");
        // A, B and C differ in colour but are expected in one batch, so colour does not split
        // batches; texture, transparency and area do.
        Cube(scene, "A", new Vec3(1, 0, 1), "wood", Color.Red);
        Cube(scene, "B", new Vec3(2, 0, 3), "wood", Color.Blue);
        Cube(scene, "C", new Vec3(3, 1, 2), "wood");
        Cube(scene, "Plain", new Vec3(1, 0, 2));
        // Two whole areas further along x than A, so its key holds 2 where the others hold 0, and
        // it gets a batch of its own despite the same texture.
        Cube(scene, "Far", new Vec3(1 + 2 * BatchPlan.AreaSize, 0, 1), "wood");
        // An alpha of 0.5 makes the cube see-through, which keeps it apart from Plain although
        // both have no texture and lie in the same area.
        Cube(scene, "Glass", new Vec3(1, 1, 1), color: new Color(1, 1, 1, 0.5f));
        var plan = new BatchPlan(t.Runtime.Models);
        // One frame short of the watch nothing may be merged yet; the single frame after it
        // completes the count.
        Assert.False(Frames(t, plan, BatchPlan.WatchFrames - 1));
        Assert.Empty(plan.Batches);
        Assert.True(Frames(t, plan, 1));
        var byKey = plan.Batches.ToDictionary(b => b.Key, b => b.Members.Select(r => r.SceneObject.Name).ToArray());
        Assert.Equal(4, byKey.Count);
        Assert.Equal(["A", "B", "C"], byKey[new BatchKey("wood", false, false, 0, 0)]);
        Assert.Equal(["Plain"], byKey[new BatchKey(null, false, false, 0, 0)]);
        Assert.Equal(["Far"], byKey[new BatchKey("wood", false, false, 2, 0)]);
        Assert.Equal(["Glass"], byKey[new BatchKey(null, false, true, 0, 0)]);
        Assert.All(plan.Batches, b => Assert.True(b.Dirty));
        Assert.Equal(6, plan.RendererCount);
    }

    [Fact]
    public void Update_ObjectMovingDuringTheWatch_IsLeftOut()
    {
        var t = new TestRuntime();
        Scene scene = t.Runtime.NewScene("batches");
        Renderer still = Cube(scene, "Still", Vec3.Zero);
        Renderer moving = Cube(scene, "Moving", Vec3.One);
        var plan = new BatchPlan(t.Runtime.Models);
        // A hundredth of a unit per frame is enough to count as moving.
        Frames(t, plan, BatchPlan.WatchFrames, () => moving.Transform.Position += new Vec3(0.01f, 0, 0));
        Assert.True(plan.Contains(still));
        Assert.False(plan.Contains(moving));
    }

    public static TheoryData<string> Changes => new() { "move", "turn parent", "hide", "switch off", "recolour", "retexture", "destroy" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Update_MemberChangedAfterMerging_IsTakenOutAndItsBatchMergedAgain(string change)
    {
        var t = new TestRuntime();
        Scene scene = t.Runtime.NewScene("batches");
        SceneObject parent = scene.CreateObject("Shelf");
        Renderer stays = Cube(scene, "Stays", Vec3.Zero);
        Renderer changes = Cube(scene, "Changes", Vec3.One);
        changes.SceneObject.Transform.SetParent(parent.Transform);
        var plan = new BatchPlan(t.Runtime.Models);
        Frames(t, plan, BatchPlan.WatchFrames);
        BatchPlan.Batch batch = Assert.Single(plan.Batches);
        // Cleared by hand so that a true value further down can only have come from the update
        // that noticed the change.
        batch.Dirty = false;
        // Frames without a change must report none, otherwise the true result after the action
        // would prove nothing.
        Assert.False(Frames(t, plan, 3));
        // Each name maps to one action on the second cube or its parent; "destroy" is handled by
        // the last arm. Turning the parent leaves the cube's local pose alone, so the plan has to
        // notice the changed world pose.
        Action act = change switch
        {
            "move" => () => changes.Transform.Position = new Vec3(2, 0, 0),
            "turn parent" => () => parent.Transform.Rotate(0, 10, 0),
            "hide" => () => changes.SceneObject.SetActive(false),
            "switch off" => () => changes.Enabled = false,
            "recolour" => () => changes.Color = Color.Green,
            "retexture" => () => changes.Texture = "checker",
            _ => () => changes.SceneObject.Destroy(),
        };
        act();
        Assert.True(Frames(t, plan, 1));
        Assert.True(batch.Dirty);
        Assert.Equal([stays], batch.Members);
        Assert.False(plan.Contains(changes));
        // Taken out for good: changing back does not put it in again.
        Assert.False(Frames(t, plan, 3));
        Assert.False(plan.Contains(changes));
    }

    [Fact]
    public void Update_LastMemberTakenOut_DropsTheBatch()
    {
        var t = new TestRuntime();
        Scene scene = t.Runtime.NewScene("batches");
        Renderer only = Cube(scene, "Only", Vec3.Zero);
        var plan = new BatchPlan(t.Runtime.Models);
        Frames(t, plan, BatchPlan.WatchFrames);
        BatchPlan.Batch batch = Assert.Single(plan.Batches);
        only.Transform.Position = Vec3.One;
        Assert.True(Frames(t, plan, 1));
        Assert.Empty(plan.Batches);
        // The dropped batch appears in Removed as the same instance that was in Batches before.
        Assert.Same(batch, Assert.Single(plan.Removed));
    }

    [Fact]
    public void Update_NewScene_DropsTheOldBatchesAndWatchesAgain()
    {
        var t = new TestRuntime();
        Cube(t.Runtime.NewScene("first"), "A", Vec3.Zero);
        var plan = new BatchPlan(t.Runtime.Models);
        Frames(t, plan, BatchPlan.WatchFrames);
        BatchPlan.Batch old = Assert.Single(plan.Batches);
        Cube(t.Runtime.NewScene("second"), "B", Vec3.Zero);
        // This one frame both drops the old batch and counts as the first of the new watch, so
        // WatchFrames - 1 more frames are enough to merge B.
        Frames(t, plan, 1);
        Assert.Same(old, Assert.Single(plan.Removed));
        Assert.Empty(plan.Batches);
        Frames(t, plan, BatchPlan.WatchFrames - 1);
        Assert.Equal("B", Assert.Single(Assert.Single(plan.Batches).Members).SceneObject.Name);
    }

    [Fact]
    public void Update_ModelRenderer_GoesIntoOneBatchPerTextureAndABrokenModelIntoNone()
    {
        files.Write("wall.png", Convert.FromBase64String(ModelFiles.PngBase64));
        files.Write("two.mtl", "newmtl Paint\nKd 1 0 0\nnewmtl Paper\nmap_Kd wall.png\n");
        // One triangle uses Paint, which has only a colour, and the other uses Paper, which has a
        // texture. The same renderer therefore has to be a member of two batches.
        files.Write("two.obj", "mtllib two.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nusemtl Paint\nf 1 2 3\nusemtl Paper\nf 1 3 2\n");
        // The face refers to vertices 2 and 3 while only one is defined, so the model cannot be
        // loaded.
        files.Write("broken.obj", "v 0 0 0\nf 1 2 3\n");
        var t = new TestRuntime(assetsDirectory: files.Folder);
        Scene scene = t.Runtime.NewScene("batches");
        Renderer two = Cube(scene, "Two", Vec3.Zero);
        two.Model = "two.obj";
        Renderer broken = Cube(scene, "Broken", Vec3.Zero);
        broken.Model = "broken.obj";
        var plan = new BatchPlan(t.Runtime.Models);
        Frames(t, plan, BatchPlan.WatchFrames);
        Assert.Equal(2, plan.Batches.Count);
        Assert.Contains(plan.Batches, b => b.Key.Texture == null);
        Assert.Contains(plan.Batches, b => b.Key.Texture is Walkthrough.Platform.Models.ModelTexture { Name: "wall.png" });
        Assert.All(plan.Batches, b => Assert.Equal([two], b.Members));
        Assert.False(plan.Contains(broken));
    }
}
