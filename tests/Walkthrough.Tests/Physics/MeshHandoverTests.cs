/*
 * Checks when the physics world reuses a mesh collider's triangles across a scene change, reading
 * HandedOverCount for the reuse and casting rays for the result. WithFloorModel puts one model in
 * the runtime's store, Floor shows it in a first scene built in code, and LoadFloorScene then
 * replaces that scene with one loaded from text. The order matters: the first floor must be in
 * place before the second scene loads, or there is nothing to hand over.
 */
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Rendering;
using Walkthrough.Tests.Models;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Physics;

/// <summary>A model's mesh collider in the next scene, at the same place, takes over the triangles of the scene before instead of building them again.</summary>
public class MeshHandoverTests
{
    /// <summary>A 20 × 20 m floor quad facing up at y 0 in a model of the store, and a runtime whose scene shows it.</summary>
    private static TestRuntime WithFloorModel(out Model model)
    {
        using var files = new ModelFiles();
        // OBJ faces count vertices from 1. The order 1 4 3 2 makes the face look up: the edge from
        // 1 to 4 runs along +z and the one from 4 to 3 along +x, and z × x is +y. The rays below
        // come from above and need that side.
        model = ModelLoader.Load(files.Write("floor.obj", "v -10 0 -10\nv 10 0 -10\nv 10 0 10\nv -10 0 10\nf 1 4 3 2\n"));
        var t = new TestRuntime();
        t.Runtime.Models.Add("floor", model);
        return t;
    }

    private static SceneObject Floor(Scene scene, Vec3 position, float scale = 1f)
    {
        SceneObject o = scene.CreateObject("Floor");
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vec3(scale);
        o.AddComponent<Renderer>().Model = "floor";
        o.AddComponent<MeshCollider>();
        return o;
    }

    /// <summary>Loads a scene file of one object showing the floor model with its mesh collider; returns that object.</summary>
    private static SceneObject LoadFloorScene(TestRuntime t, string name, Vec3 position, float scale = 1f)
    {
        // Invariant formatting keeps the decimal point in every culture. With a decimal comma, 1.5
        // would turn into two entries of the JSON array.
        string at = FormattableString.Invariant($"[{position.X}, {position.Y}, {position.Z}]");
        string size = FormattableString.Invariant($"[{scale}, {scale}, {scale}]");
        // With two dollar signs only doubled braces are filled in, so the single ones stay as
        // JSON.
        t.Runtime.Catalog.AddText(name, $$"""
            {"name": "{{name}}", "objects": [{"name": "Floor", "position": {{at}}, "scale": {{size}},
              "components": [{"type": "Renderer", "Model": "floor"}, {"type": "MeshCollider"}]}]}
            """);
        Assert.True(t.Runtime.LoadSceneNow(name), string.Join("\n", t.Log.Lines));
        return t.Scene.Find("Floor")!;
    }

    [Fact]
    public void NextScene_SameModelAtTheSamePlace_TakesTheBodyOverAndIsHit()
    {
        TestRuntime t = WithFloorModel(out _);
        Floor(t.Runtime.NewScene("first"), Vec3.Zero);
        SceneObject floor = LoadFloorScene(t, "second", Vec3.Zero);
        Assert.Equal(1, t.Runtime.Physics.HandedOverCount);
        Assert.True(t.Runtime.Physics.Raycast(new Vec3(3f, 2f, 3f), -Vec3.UnitY, out RaycastHit hit, 5f));
        // The reused triangles must answer for the new scene's object, not for the one they were
        // built for.
        Assert.Same(floor, hit.SceneObject);
        Assert.Equal(2f, hit.Distance, 3);
    }

    /// <summary>
    /// The cases change one thing each: the floor raised to y = 5, where the ray from y = 8 travels
    /// 3 m, and the floor doubled in size at y = 0, where it travels 8 m.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 1f)]
    [InlineData(0f, 0f, 2f)]
    public void NextScene_ModelMovedOrScaled_BuildsItsOwnAndTheOldOneIsGone(float x, float y, float scale)
    {
        TestRuntime t = WithFloorModel(out _);
        Floor(t.Runtime.NewScene("first"), Vec3.Zero);
        SceneObject floor = LoadFloorScene(t, "second", new Vec3(x, y, 0f), scale);
        Assert.Equal(0, t.Runtime.Physics.HandedOverCount);
        Assert.True(t.Runtime.Physics.Raycast(new Vec3(3f, 8f, 3f), -Vec3.UnitY, out RaycastHit hit, 20f));
        Assert.Same(floor, hit.SceneObject);
        Assert.Equal(8f - y, hit.Distance, 3);
        // The ray alone can't show that the old floor is gone, since it would lie beneath the
        // raised one or level with the scaled one. The count can.
        Assert.Equal(1, t.Runtime.Physics.ColliderCount);
    }

    [Fact]
    public void NextScene_WithoutTheModel_LeavesNothingOfTheOldFloorToHit()
    {
        TestRuntime t = WithFloorModel(out _);
        Floor(t.Runtime.NewScene("first"), Vec3.Zero);
        t.Runtime.NewScene("empty");
        // Asked straight after the scene change with no frame in between, so the old collider must
        // already be out by then.
        Assert.False(t.Runtime.Physics.Raycast(new Vec3(3f, 2f, 3f), -Vec3.UnitY, out _, 5f));
        // A body dropped onto where the floor was falls through.
        SceneObject crate = t.Scene.CreateObject("Crate");
        crate.Transform.Position = new Vec3(0f, 1f, 0f);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<RigidBody>();
        t.RunFor(1f);
        // On a leftover floor the 1 m crate would come to rest at y = 0.5. Falling freely for a
        // second takes it nearly 5 m down.
        Assert.True(crate.Transform.Position.Y < -1f, crate.Transform.Position.ToString());
    }

    /// <summary>
    /// Handing over is for colliders still in use when their scene ends. One switched off earlier
    /// is gone from ray casts at once and leaves the next scene nothing to take, even with the same
    /// model at the same place.
    /// </summary>
    [Fact]
    public void DisabledInAScene_IsTakenOutAtOnceNotKept()
    {
        TestRuntime t = WithFloorModel(out _);
        SceneObject floor = Floor(t.Runtime.NewScene("first"), Vec3.Zero);
        floor.GetComponent<MeshCollider>()!.Enabled = false;
        Assert.False(t.Runtime.Physics.Raycast(new Vec3(3f, 2f, 3f), -Vec3.UnitY, out _, 5f));
        LoadFloorScene(t, "second", Vec3.Zero);
        Assert.Equal(0, t.Runtime.Physics.HandedOverCount);
    }
}
